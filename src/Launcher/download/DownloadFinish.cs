namespace GamePreUpdate;

/// <summary>The end of a transfer: <paramref name="fileName"/> is the request's save path, <paramref name="e"/> its failure or null.</summary>
public delegate void DownloadFinish(string fileName, Exception? e);

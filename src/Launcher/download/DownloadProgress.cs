namespace GamePreUpdate;

/// <summary>One chunk of a transfer, as the main thread receives it.</summary>
public delegate void DownloadProgress(long lastReceived, long bytesReceived, long totalBytesToReceive, int progressPercentage);

namespace Corvane.GameAssets;

/// <summary>Receives one delivered package entry. Runs on the main thread, from <see cref="FileStreamManager.ProcessMsg"/>.</summary>
public delegate void OnAsyncFileRead(AsyncFileOperateCallback operate);

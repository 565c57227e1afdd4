namespace Corvane.GameAssets;

/// <summary>
/// Learns how a whole request ended (its <c>errorcode</c> and <c>failReason</c>). Runs on the
/// main thread, from <see cref="FileStreamManager.ProcessMsg"/>.
/// </summary>
public delegate void OnAsyncFileFinish(AsyncFileOperate operate);

namespace GamePreUpdate;

/// <summary>A failed transfer, handed to the finish callbacks of its request.</summary>
public sealed class DownloadException : Exception
{
    /// <summary>The full address of the file.</summary>
    public string msg;

    /// <summary>Whether another attempt may succeed; false only for a file write failure of a transfer not cancelled.</summary>
    public bool canReload;

    /// <summary>Whether the file could not be stored because the disk is full; the player must free space, not check the network.</summary>
    public bool noSpace;

    public DownloadException(string msg, bool canReload = true, Exception? cause = null)
        : base("文件下载出错!" + msg, cause)
    {
        this.msg = msg;
        this.canReload = canReload;
    }
}

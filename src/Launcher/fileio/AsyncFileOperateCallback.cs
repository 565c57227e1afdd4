namespace Corvane.GameAssets;

/// <summary>One delivered package entry. Made by the file worker, handed to the main thread.</summary>
public sealed class AsyncFileOperateCallback
{
    /// <summary>The entry's uncompressed content, exactly as long as the entry.</summary>
    public byte[] bytes = Array.Empty<byte>();

    /// <summary>The entry's full name inside the archive.</summary>
    public string resName = "";

    /// <summary>The request that produced this result.</summary>
    public AsyncFileOperate target = null!;

    /// <summary>Read-all: ordinal of the entry among the delivered file entries, from 1. Single-entry read: 0.</summary>
    public int curNum;

    /// <summary>Read-all: the package's entry-count trailer. Single-entry read: 0.</summary>
    public int maxNum;

    // Request-level notices (failure, completion) travel in the same queue so that they keep
    // their place after the entries of the same request.
    internal AsyncFileNotice Notice;
}

namespace Corvane.GameAssets;

/// <summary>
/// One request to the file worker. The caller fills it, queues it with
/// <see cref="FileStreamManager.AddFileOperate"/> and keeps it; the worker writes
/// <see cref="bytes"/>, <see cref="errorcode"/> and <see cref="failReason"/> while it performs it
/// and then sets <see cref="IsDone"/>. Read the outcome fields only once <see cref="IsDone"/> is
/// true, or from the <see cref="complete"/> and <see cref="failure"/> handlers.
/// </summary>
/// <remarks>
/// <see cref="errorcode"/> values:
/// 0 plain read done; 2 plain read of a file shorter than 8 bytes; 3 target missing (any read);
/// 4 write whose directory could not be created (also any write into the application package);
/// 5 the file could not be read; 6 package shorter than two bytes; 7 package whose archive is damaged;
/// 8 write that failed while writing; 9 signature file missing; 10 signature damaged or unreadable;
/// 11 signature not made by a trusted key for this package (or no trusted key installed).
/// 1 is never set. A package read that succeeds leaves <see cref="errorcode"/> untouched.
/// </remarks>
public sealed class AsyncFileOperate
{
    private volatile bool _isDone;

    /// <summary>True: a read; false: a write.</summary>
    public bool IsRead = true;

    /// <summary>When non-empty the target is <see cref="LoadPath"/> joined with this name, and a read treats it as a scrambled package.</summary>
    public string zipName = "";

    /// <summary>Package reads: true delivers every file entry, false the first whose name ends with <see cref="resName"/>.</summary>
    public bool zipReadAll;

    /// <summary>Run on the main thread for every delivered entry.</summary>
    public OnAsyncFileRead? progress;

    /// <summary>Directory of the target, with its trailing separator.</summary>
    public string LoadPath = "";

    /// <summary>Without <see cref="zipName"/>: file name appended to <see cref="LoadPath"/>. Single-entry read: the wanted entry's name ending.</summary>
    public string resName = "";

    /// <summary>Write: the data to write. Plain read: receives the whole file.</summary>
    public byte[]? bytes;

    /// <summary>Run on the main thread after <see cref="progress"/> for the entry that completes a read-all.</summary>
    public OnAsyncFileRead? callback;

    /// <summary>Outcome code written by the worker; see the remarks of the type.</summary>
    public byte errorcode;

    public int offset;

    public int count;

    /// <summary>Free for the caller; the manager never touches it.</summary>
    public object[]? args;

    /// <summary>Optional: run on the main thread once when the request fails (any non-zero outcome set by the worker).</summary>
    public OnAsyncFileFinish? failure;

    /// <summary>Optional: run on the main thread once a plain read or a write has finished, whatever its outcome.</summary>
    public OnAsyncFileFinish? complete;

    /// <summary>
    /// Optional, package reads only: when set, the package must carry a valid signature beside it
    /// (the package path + ".sig") by one of these keys (base64 SubjectPublicKeyInfo) before
    /// anything of it is unscrambled. An empty list trusts nothing.
    /// </summary>
    public IReadOnlyList<string>? trustedKeys;

    /// <summary>Why the request failed, in words; empty unless it failed. Written by the worker.</summary>
    public string failReason = "";

    /// <summary>True once the worker has finished the request and its outcome fields are final. Thread-safe.</summary>
    public bool IsDone
    {
        get => _isDone;
        internal set => _isDone = value;
    }
}

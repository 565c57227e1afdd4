namespace GamePreUpdate;

/// <summary>What kind of error ended a transfer; it picks the log label and whether a retry may help.</summary>
internal enum DownloadFailureKind
{
    None,
    Network,
    FileWrite,
    DiskFull,
    Integrity,
    Other,
}

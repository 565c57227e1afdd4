namespace GamePreUpdate;

/// <summary>Public vocabulary of update states; the launcher keeps one at <see cref="Free"/>.</summary>
public enum UpdateState
{
    Free = 0,
    ExtractFile = 1,
    Decompress = 2,
    PreLoadAssets = 3,
    GetServerInfo = 4,
    CompareRes = 5,
    CopyMapFromInternal = 6,
    UpdateRes = 7,
    UpdateComplete = 8,
    Error = 9,
    NetError = 10,
}

namespace GamePreUpdate;

/// <summary>Kinds of alert; the value is also the id of the alert text among the "error" entries of the configuration.</summary>
public enum UpdateAlertType
{
    None = 0,
    NetWorkError = 1,
    AssetsLoadError = 2,
    UnZipFileError = 3,
    NoSpaceError = 4,
}

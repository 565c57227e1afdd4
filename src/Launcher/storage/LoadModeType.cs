namespace GamePreUpdate;

/// <summary>How <see cref="AssetsLoader.Load"/> fetches a file.</summary>
public enum LoadModeType
{
    /// <summary>Read the file now; the callback runs before <c>Load</c> returns.</summary>
    Sync = 0,

    /// <summary>Fetch the file with a web request across frames.</summary>
    Async = 1,
}

namespace GamePreUpdate;

/// <summary>A downloaded body that is not the file its release names; the transfer fails and the old file stays.</summary>
public sealed class DownloadCheckException : Exception
{
    public DownloadCheckException(string message)
        : base(message)
    {
    }
}

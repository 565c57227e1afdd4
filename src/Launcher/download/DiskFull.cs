namespace GamePreUpdate;

/// <summary>Tells a full disk from other write failures, so the player is asked for space rather than a network.</summary>
internal static class DiskFull
{
    // ENOSPC and EDQUOT on Linux and Android; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] Codes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static bool Is(Exception ex) => ex is IOException && Array.IndexOf(Codes, ex.HResult) >= 0;
}

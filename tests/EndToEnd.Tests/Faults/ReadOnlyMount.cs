namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// A file or folder bound read-only onto itself, so writes there fail for every user, root included,
/// as on a phone where the app may not write. Needs the mount capability; disposing lifts it.
/// </summary>
internal sealed class ReadOnlyMount : IDisposable
{
    private bool _mounted;

    private ReadOnlyMount(string path) => Path = path;

    public string Path { get; }

    public static ReadOnlyMount Make(string path)
    {
        SmallDisk.Run("mount", "--bind", path, path);
        var mount = new ReadOnlyMount(path) { _mounted = true };
        SmallDisk.Run("mount", "-o", "remount,bind,ro", path);
        return mount;
    }

    public void Dispose()
    {
        if (!_mounted) return;
        _mounted = false;
        if (SmallDisk.Try("umount", Path) != 0) SmallDisk.Try("umount", "-l", Path);
    }
}

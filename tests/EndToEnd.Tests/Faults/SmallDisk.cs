using System.Diagnostics;
using System.Globalization;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// A tmpfs of a given size mounted on a folder, so the launcher's writes there run out of space the
/// way a full phone does. Needs root (or the mount capability); disposing unmounts it.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);
    private bool _mounted;

    private SmallDisk(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? WhyUnavailable => Unavailable.Value;

    /// <summary>Mounts an empty file system of <paramref name="bytes"/> on <paramref name="folder"/> (created when missing).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var disk = new SmallDisk(folder);
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture) + ",mode=0755", "tmpfs", folder);
        disk._mounted = true;
        return disk;
    }

    /// <summary>Gives the file system more room, keeping what is on it: the phone's user freed some space.</summary>
    public void Grow(long bytes) =>
        Run("mount", "-o", "remount,size=" + bytes.ToString(CultureInfo.InvariantCulture), Folder);

    public void Dispose()
    {
        if (!_mounted) return;
        _mounted = false;
        // A process that was just killed may still hold a file for a moment; a lazy unmount never fails on that.
        if (Try("umount", Folder) != 0) Try("umount", "-l", Folder);
    }

    /// <summary>Rounds a size up to whole 4 KiB blocks, as the file system stores it.</summary>
    public static long OnDisk(long bytes) => (bytes + 4095) / 4096 * 4096;

    private static string? Probe()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-smalldisk-probe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(folder);
            var (code, output) = Execute("mount", "-t", "tmpfs", "-o", "size=65536", "tmpfs", folder);
            if (code != 0) return $"cannot mount a small tmpfs here (mount exit code {code}: {output.Trim()}); the disk-full tests need root or CAP_SYS_ADMIN";
            Try("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "cannot run mount: " + ex.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(folder);
            }
            catch (IOException)
            {
            }
        }
    }

    internal static void Run(params string[] args)
    {
        var (code, output) = Execute(args);
        if (code != 0) throw new InvalidOperationException($"{string.Join(' ', args)} failed ({code}): {output}");
    }

    internal static int Try(params string[] args) => Execute(args).Code;

    private static (int Code, string Output) Execute(params string[] args)
    {
        var start = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(args[0] + " did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            return (-1, args[0] + " did not finish within 20 s");
        }
        p.WaitForExit();
        // The pipes close with the process; a child that kept them open must not hang the test.
        if (!Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)))
            return (-1, args[0] + " left its output open after it ended");
        return (p.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }
}

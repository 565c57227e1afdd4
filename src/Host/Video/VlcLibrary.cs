using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Corvane.Host;

/// <summary>
/// The one libvlc instance of the process, started on first use (plugin loading reads the disk,
/// so callers use it from worker threads). Thread-safe.
/// </summary>
internal sealed class VlcLibrary
{
    public const string InstallHint = "install the Debian packages libvlc-dev and vlc-plugin-base";

    private readonly object _gate = new();
    private LibVLC? _instance;
    private VlcUnavailableException? _failure;
    private string? _directory;
    private bool _resolverSet;

    public static VlcLibrary Shared { get; } = new();

    /// <summary>Loads libvlc from this folder instead of the system paths; null keeps the system's.</summary>
    public void UseDirectory(string? directory)
    {
        lock (_gate)
        {
            if (_instance is not null || string.IsNullOrEmpty(directory) || _resolverSet) return;
            _directory = directory;
            _resolverSet = true;
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
    }

    /// <summary>The started library.</summary>
    /// <exception cref="VlcUnavailableException">libvlc is missing or would not start; the same failure every time.</exception>
    public LibVLC Get()
    {
        lock (_gate)
        {
            if (_instance is not null) return _instance;
            if (_failure is not null) throw _failure;
            try
            {
                Core.Initialize();
                _instance = new LibVLC(Options());
                return _instance;
            }
            catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException
                                           or BadImageFormatException or VLCException or InvalidOperationException)
            {
                var detail = (ex is TypeInitializationException { InnerException: { } inner } ? inner : ex).Message;
                _failure = new VlcUnavailableException($"libvlc could not be loaded ({InstallHint}): {detail}", ex);
                throw _failure;
            }
        }
    }

    private static string[] Options()
    {
        var options = new List<string> { "--quiet", "--no-video-title-show", "--no-osd", "--no-stats", "--no-snapshot-preview" };
        // Without a sound device the default output prints errors and the ALSA one can crash at exit.
        if (!AudioDeviceProbe.HasAudioDevice()) options.Add("--aout=dummy");
        return options.ToArray();
    }

    private IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (_directory is null || !name.StartsWith("libvlc", StringComparison.Ordinal)) return IntPtr.Zero;
        foreach (var candidate in new[] { name + ".so.5", name + ".so.9", name + ".so", name })
        {
            if (NativeLibrary.TryLoad(Path.Combine(_directory, candidate), out var handle)) return handle;
        }
        throw new DllNotFoundException($"no {name} in {_directory}");
    }
}

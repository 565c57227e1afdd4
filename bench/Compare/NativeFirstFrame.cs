using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Bench.Compare;

/// <summary>
/// The yardstick for the window's first frame: a small C program (native/first-frame.c) that only starts
/// SDL's video with the SDL library the host ships, makes a GL window of the device's size, clears it and
/// presents it. It is what the window stack itself costs on this machine, with no runtime and no engine,
/// timed from its spawn as the host is.
/// </summary>
internal sealed class NativeFirstFrame
{
    private readonly string _program;
    private readonly string _sdl;
    private readonly int _width;
    private readonly int _height;

    private NativeFirstFrame(string program, string sdl, int width, int height)
    {
        _program = program;
        _sdl = sdl;
        _width = width;
        _height = height;
    }

    /// <summary>Compiles the program with the system's C compiler; null, with a line saying why, when it cannot.</summary>
    public static NativeFirstFrame? Build(string repo, string work, string host, string profile, Report report)
    {
        var source = Path.Combine(repo, "bench", "Compare", "native", "first-frame.c");
        var sdl = Path.Combine(Path.GetDirectoryName(host)!, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0");
        if (!File.Exists(sdl))
        {
            report.Line("native first frame: not measured, no " + sdl);
            return null;
        }
        var program = Path.Combine(work, "first-frame");
        var compile = new ProcessStartInfo("cc") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-O2", "-o", program, source, "-ldl" }) compile.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(compile)!;
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                report.Line("native first frame: not measured, cc failed: " + errors.Trim());
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            report.Line("native first frame: not measured, no C compiler (cc; Debian: apt-get install gcc)");
            return null;
        }
        var device = DeviceProfile.Load(profile);
        return new NativeFirstFrame(program, sdl, device.ScreenWidth, device.ScreenHeight);
    }

    public string Size => $"{_width}×{_height}";

    /// <summary>Milliseconds from the program's spawn to its present.</summary>
    public double Run(string? display)
    {
        const string Marker = "presented at unix ms ";
        var (line, spawned) = WindowSpawn.Run(_program, [_sdl, _width.ToString(CultureInfo.InvariantCulture), _height.ToString(CultureInfo.InvariantCulture)],
            display, TimeSpan.FromSeconds(60), Marker);
        return double.Parse(line[Marker.Length..], CultureInfo.InvariantCulture) - spawned;
    }
}

using System.Diagnostics;
using System.Text;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>Runs the real host executable with a profile and scene in a temporary folder.</summary>
internal sealed class HostRun : IDisposable
{
    public HostRun(string sceneJson, int width = 1280, int height = 720, string? font = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-hostrun-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ProfilePath = Path.Combine(Root, "profile.json");
        var fontField = font is null ? "" : $",\n  \"font\": \"{font}\"";
        File.WriteAllText(ProfilePath, $$"""
            {
              "name": "window-e2e",
              "platform": "windows",
              "identifier": "com.corvane.e2e",
              "version": "4.5.6",
              "dataDir": "data",
              "packagePath": "app",
              "assetsDir": "app",
              "screen": { "width": {{width}}, "height": {{height}} }{{fontField}}
            }
            """);
        ScenePath = Path.Combine(Root, "scene.json");
        File.WriteAllText(ScenePath, sceneJson);
    }

    public string Root { get; }
    public string ProfilePath { get; }
    public string ScenePath { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>Runs <c>play</c> with the given extra arguments and waits for the exit.</summary>
    public Result Play(IEnumerable<string> args, IDictionary<string, string?>? environment = null, double timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(RepoPaths.HostExecutable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        psi.ArgumentList.Add("play");
        psi.ArgumentList.Add("--device");
        psi.ArgumentList.Add(ProfilePath);
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add(ScenePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("the host did not start");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the host did not exit within {timeoutSeconds} s. Output:\n{stdout}\n{stderr}");
        }
        process.WaitForExit();
        lock (stdout) lock (stderr) return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
    }
}

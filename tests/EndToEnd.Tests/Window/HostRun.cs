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
    public ProcessResult Play(IEnumerable<string> args, IDictionary<string, string?>? environment = null, double timeoutSeconds = 60)
    {
        var r = ProcessRunner.Run(RepoPaths.HostExecutable, ["play", "--device", ProfilePath, "--scene", ScenePath, .. args],
            TimeSpan.FromSeconds(timeoutSeconds), environment, Root);
        if (r.TimedOut) throw new Xunit.Sdk.XunitException($"the host did not exit within {timeoutSeconds} s. Output:\n{r.Stdout}\n{r.Stderr}");
        return r;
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
}

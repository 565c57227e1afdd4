namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// The built programs the launch tests run: the host beside the tests, the <c>corvane</c> tool, the
/// demo builder and the demo game in the artifacts layout &lt;artifacts&gt;/bin/&lt;project&gt;/&lt;config&gt;/.
/// </summary>
internal static class BuildOutputs
{
    private static readonly string[] Configs = ["release", "debug"];

    /// <summary>The host; CORVANE_E2E_HOST may name another build of it.</summary>
    public static string Host =>
        Environment.GetEnvironmentVariable("CORVANE_E2E_HOST") is { Length: > 0 } h ? h : Path.Combine(AppContext.BaseDirectory, "corvane-host");

    public static string Tool => Find("Corvane.Tools", "corvane");

    /// <summary>The demo builder, kept out of the shipped tool.</summary>
    public static string Demo => Find("Corvane.Demo", "corvane-demo");

    /// <summary>The folder of the demo game built with the solution (release 1).</summary>
    public static string DemoGame => Path.GetDirectoryName(Find("Corvane.DemoGame", "Corvane.DemoGame.dll"))!;

    /// <summary>The artifacts folder the tests were built into.</summary>
    public static string Artifacts { get; } = FindArtifacts();

    private static string Find(string project, string file)
    {
        // The tests' own configuration first, so a Debug test run uses Debug tools when there are some.
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name.ToLowerInvariant();
        foreach (var config in Configs.OrderBy(c => c == own ? 0 : 1))
        {
            var path = Path.Combine(Artifacts, "bin", project, config, file);
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException(
            $"{file} of {project} is not built under {Artifacts}/bin; build the whole solution first (dotnet build Corvane.slnx -c Release)");
    }

    private static string FindArtifacts()
    {
        // <artifacts>/bin/Corvane.EndToEnd.Tests/<config>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        if (here.Parent?.Parent is { Name: "bin" } bin && bin.Parent is { } art) return art.FullName;
        if (Environment.GetEnvironmentVariable("CORVANE_ARTIFACTS") is { Length: > 0 } env) return env;
        return Path.Combine(Window.RepoPaths.Root, "artifacts");
    }
}

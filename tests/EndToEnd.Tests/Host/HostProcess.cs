namespace Corvane.EndToEnd.Tests.Host;

/// <summary>The built host, run as its own process with a time limit.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>corvane-host.dll beside this test assembly's own output folder.</summary>
    public static string HostDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name;
            var dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Corvane.Host", config, "corvane-host.dll"));
            if (!File.Exists(dll)) throw new FileNotFoundException("the host is not built", dll);
            return dll;
        }
    }

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run"/>, with <paramref name="environment"/> set (a null value removes the variable).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var r = ProcessRunner.Run("dotnet", [HostDll, .. args], TimeSpan.FromSeconds(60), environment);
        if (r.TimedOut) Assert.Fail("the host did not end within 60 s");
        return new Result(r.ExitCode, r.Stdout, r.Stderr);
    }
}

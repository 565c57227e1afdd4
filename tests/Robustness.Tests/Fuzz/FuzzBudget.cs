using System.Globalization;

namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>
/// How long each target is fuzzed and with which seed. The normal run keeps every target to a few
/// seconds; CORVANE_FUZZ_SECONDS gives a longer budget for a run by hand, CORVANE_FUZZ_SEED another seed.
/// The budget bounds the work; it is never asserted on.
/// </summary>
public static class FuzzBudget
{
    public const string SecondsVariable = "CORVANE_FUZZ_SECONDS";
    public const string SeedVariable = "CORVANE_FUZZ_SEED";
    public const string FindingsVariable = "CORVANE_FUZZ_FINDINGS";

    private const double DefaultSeconds = 4;
    private const int DefaultSeed = 20261223;

    public static TimeSpan PerTarget => TimeSpan.FromSeconds(Number(SecondsVariable, DefaultSeconds));

    /// <summary>How long one call may take before it counts as a hang.</summary>
    public static TimeSpan PerCall => TimeSpan.FromSeconds(15);

    /// <summary>
    /// The most one call may allocate on its own thread: small damaged inputs must not turn into
    /// huge buffers, which on a phone end the app as surely as an exception.
    /// </summary>
    public static long MemoryPerCall => 128L * 1024 * 1024;

    public static int Seed => (int)Number(SeedVariable, DefaultSeed);

    /// <summary>Where the inputs of findings are saved, to be copied into Regressions/ as fixed cases.</summary>
    public static string FindingsDirectory =>
        Environment.GetEnvironmentVariable(FindingsVariable) is { Length: > 0 } dir
            ? dir
            : Path.Combine(Path.GetTempPath(), "corvane-fuzz-findings");

    private static double Number(string variable, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}

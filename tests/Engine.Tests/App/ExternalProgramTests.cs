/*
 * Checks how ExternalProgram runs other programs: what it returns, how it reports failure, and
 * that it leaves no hanging process behind. TryOutput answers null when it has no good result,
 * while OutputAsync and RunAsync throw an IOException that names the job. Short shell scripts play
 * the programs, so sh must be on the path.
 */
using System.Diagnostics;

namespace Corvane.Engine.Tests.App;

public sealed class ExternalProgramTests
{
    /// <summary>
    /// ArgumentList hands the script over as one argument, so it needs no quoting of its own.
    /// </summary>
    private static ProcessStartInfo Shell(string script) => new("sh") { ArgumentList = { "-c", script } };

    /// <summary>
    /// What goes to standard error is left out of the result, and a non-zero exit code discards
    /// output already printed.
    /// </summary>
    public static TheoryData<string, string?> Outcomes => new()
    {
        { "echo out; echo err >&2", "out\n" },
        { "echo partial; exit 3", null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Try_output_gives_the_output_of_a_success_only(string script, string? expected)
    {
        var watch = Stopwatch.StartNew();
        Assert.Equal(expected, ExternalProgram.TryOutput(Shell(script), TimeSpan.FromSeconds(2)));
        // A program that hangs is killed at the time-out, not waited for.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_program_that_hangs_is_killed_at_the_time_out()
    {
        var pidFile = Path.Combine(Path.GetTempPath(), "corvane-hang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The shell writes its own process id and then becomes sleep through exec, so the id
            // in the file is that of the very process that hangs.
            Assert.Null(ExternalProgram.TryOutput(Shell($"echo $$ > {pidFile}; exec sleep 30"), TimeSpan.FromSeconds(2)));
            var pid = File.ReadAllText(pidFile).Trim();
            // The process may still show up briefly after the kill, so its end is polled for up to
            // 10 seconds.
            Assert.True(SpinWait.SpinUntil(() => !IsRunning(pid), TimeSpan.FromSeconds(10)), $"process {pid} still runs");
        }
        finally
        {
            File.Delete(pidFile);
        }
    }

    // Gone, or a zombie waiting to be reaped.
    private static bool IsRunning(string pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The program name stands in brackets and may itself hold spaces or brackets, so the
            // state is read two characters after the last closing one: "12 (sleep) S 1" gives S.
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            // A process that is gone has no such file, and the missing-file exceptions derive from
            // IOException.
            return false;
        }
    }

    [Fact]
    public async Task A_missing_program_is_no_output_or_an_error_naming_the_job()
    {
        Assert.Null(ExternalProgram.TryOutput(new ProcessStartInfo("corvane-no-such-program"), TimeSpan.FromSeconds(2)));
        var error = await Assert.ThrowsAsync<IOException>(() =>
            ExternalProgram.OutputAsync(new ProcessStartInfo("corvane-no-such-program"), "making the splash", CancellationToken.None));
        Assert.StartsWith("cannot run corvane-no-such-program for making the splash: ", error.Message);
    }

    [Fact]
    public async Task A_failure_carries_what_the_program_printed()
    {
        var error = await Assert.ThrowsAsync<IOException>(() => ExternalProgram.RunAsync(Shell("echo why >&2; exit 1"), "building the game", CancellationToken.None));
        // The message is the job, then the error output without its final line break.
        Assert.Equal("building the game failed:\nwhy", error.Message);
    }

    [Fact]
    public async Task Cancelling_kills_the_program()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var watch = Stopwatch.StartNew();
        // ThrowsAny also accepts TaskCanceledException, which derives from the type named. The
        // script would sleep for 30 seconds, so ending well before that shows the wait was cut
        // short.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ExternalProgram.OutputAsync(Shell("sleep 30"), "waiting", cancel.Token));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
    }
}

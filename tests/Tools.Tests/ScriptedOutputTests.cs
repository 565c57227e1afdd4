/*
 * Starts the tool as a separate process and checks that redirected output keeps each message on
 * one line. Commands lists command lines with an exit code and expected text; the test fills in
 * the temporary folder, prepares two manifests and hands the arguments to Run. Results go to
 * standard output and bad-input errors to standard error, and the other stream must stay empty. A
 * second test checks the width rule in PlainConsole directly, without a process.
 */
using System.Diagnostics;
using Corvane.Tools.Cli;

namespace Corvane.Tools.Tests;

/// <summary>The real <c>corvane</c> process with its output redirected, as a script or a log sees it.</summary>
public sealed class ScriptedOutputTests
{
    // Longer than any terminal: a wrapped line would split it.
    private static readonly string LongName = "content/" + string.Concat(Enumerable.Repeat("very-long-folder-name/", 8)) + "file-with-a-long-name.bin";

    /// <summary>
    /// The mark {t} stands for the temporary folder, which does not exist until a test runs. Lines
    /// are later split at spaces, so no single argument may contain one.
    /// </summary>
    public static TheoryData<string, int, string> Commands => new()
    {
        { "manifest build {t}/cdn -o {t}/cdn/FileVersionAndroid.json", 0, "{t}/cdn/FileVersionAndroid.json" },
        { "manifest show {t}/cdn/FileVersionAndroid.json", 0, LongName },
        { "manifest show {t}/cdn/FileVersionAndroid.json --json", 0, LongName },
        { "manifest diff {t}/old.json {t}/cdn/FileVersionAndroid.json --appid com.a.b", 0, LongName },
        { "manifest diff {t}/old.json {t}/cdn/FileVersionAndroid.json --exit-code", 1, "small.txt" },
        { "manifest build --help", 0, "Leave out names matching PATTERN (* within a folder, ** across folders, ? one character); repeatable" },
        { "--version", 0, "corvane " + CorvaneApp.Version },
        { "pak build --version", 0, "corvane " + CorvaneApp.Version },
        { "manifest show {t}/cdn/" + LongName, 2, "is not a version manifest" },
        { "manifest show {t}/missing/" + LongName, 2, "does not exist" },
        { "manifest build {t}/cdn -o {t}/m --nosuch", 2, "Unknown option 'nosuch'" },
        { "manifest build {t}/cdn -o", 2, "-o needs a value" },
        { "manifest", 2, "manifest needs a command" },
        { "nosuch", 2, "Unknown command 'nosuch'" },
        { "sign {t}/cdn/" + LongName + " --key {t}/none.pem", 2, "is not a code package" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void NothingIsWrappedAndErrorsAreOneLine(string line, int exitCode, string expected)
    {
        using var t = new TempFolder("corvane-tools-");
        // A hundred 0xFF bytes are neither a manifest nor a code package, which the rows that
        // expect those two errors depend on.
        t.Write("cdn/" + LongName, Enumerable.Repeat((byte)0xFF, 100).ToArray());
        t.Write("cdn/small.txt", "s");
        // Built before small.txt changes, so that comparing it with the second manifest finds a
        // difference. It is written outside cdn and so stays out of the folder's content.
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["cdn"], "-o", t["old.json"]).ExitCode);
        t.Write("cdn/small.txt", "changed");
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["cdn"], "-o", t["cdn/FileVersionAndroid.json"]).ExitCode);
        expected = expected.Replace("{t}", t.Root);

        // The folder is filled in before splitting, so its path must not contain a space either.
        var (code, stdout, stderr) = Run(line.Replace("{t}", t.Root).Split(' '));

        Assert.True(code == exitCode, $"exit {code}\n{stdout}\n{stderr}");
        // Exit code 1 from --exit-code reports a difference, not an error, so that row is checked
        // on standard output like the successful ones.
        if (exitCode != ExitCodes.BadInput)
        {
            Assert.Equal("", stderr);
            // The text must lie within one line. A break inside the long name would leave no line
            // containing all of it.
            Assert.Contains(stdout.Split('\n'), l => l.Contains(expected));
        }
        else
        {
            Assert.Equal("", stdout);
            // Empty pieces are dropped so that the final line break does not count as a second
            // line.
            var error = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: ", error);
            Assert.Contains(expected, error);
        }
    }

    /// <summary>
    /// Redirection comes first and ignores COLUMNS. Otherwise a numeric COLUMNS wins, so "40" beats
    /// a terminal of 80, while "wide" or no value falls back to the terminal's own width.
    /// </summary>
    [Theory]
    [InlineData(true, null, 80, PlainConsole.UnwrappedWidth)]
    [InlineData(true, "40", 80, PlainConsole.UnwrappedWidth)]
    [InlineData(false, "40", 80, 40)]
    [InlineData(false, "wide", 120, 120)]
    [InlineData(false, null, 120, 120)]
    public void OutsideATerminalNothingWrapsAndInsideColumnsIsHonoured(bool redirected, string? columns, int terminal, int expected)
    {
        Assert.Equal(expected, PlainConsole.Width(redirected, columns, terminal));
    }

    /// <summary>
    /// Runs corvane.dll from the test's output folder through dotnet and returns the exit code with
    /// both streams kept apart.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(string[] args)
    {
        // COLUMNS is only a terminal's width; redirected output ignores it.
        var r = ProcessRunner.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "corvane.dll"), .. args], TimeSpan.FromSeconds(60),
            [new("COLUMNS", "40")]);
        // Checked before the exit code is used, so a hung process is reported as such and not as a
        // wrong code.
        if (r.TimedOut) Assert.Fail("corvane did not end within 60 s");
        return (r.ExitCode, r.Stdout, r.Stderr);
    }
}

/*
 * Runs the built host as a separate process through HostProcess and judges it by its exit code,
 * its two output streams and the JSON-lines trace it writes. xUnit makes a new instance for each
 * test case, so each one gets its own temp folder holding a valid device profile, and Dispose
 * deletes the folder afterwards. A test writes its scene or faulty profile there, passes the paths
 * on the command line and reads the trace back once the process has ended. A scene that quits must
 * give code 0, a timeout a non-zero code, and a refused profile or command line code 2.
 */
using System.Text.Json;

namespace Corvane.EndToEnd.Tests.Host;

public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// Set before the constructor body runs, which Write depends on when it creates the profile.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-host-").FullName;
    private readonly string _profile;

    public HeadlessHostTests()
    {
        _profile = Write("device.json", """
            { "platform": "windows", "identifier": "com.corvane.test", "version": "1.0", "dataDir": "data", "packagePath": "app" }
            """);
        // The profile names this folder as its packagePath; the dataDir folder is not created
        // here.
        Directory.CreateDirectory(Path.Combine(_dir, "app"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path, ready to pass as an argument. A second call with the same name
    /// replaces the file, so a test case can hold only one scene at a time.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The argument is spliced between the array brackets, so pass one or more objects separated by
    /// commas, without brackets of their own.
    /// </summary>
    private string Scene(string objectsJson) => Write("scene.json", $$"""{ "name": "probe", "objects": [ {{objectsJson}} ] }""");

    /// <summary>
    /// Each line must be a complete JSON document; a blank or half-written line throws and fails
    /// the test. Clone detaches the element from the JsonDocument it was parsed from.
    /// </summary>
    private List<JsonElement> Trace(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void A_scene_that_quits_ends_the_run_with_zero_and_the_trace_follows_it()
    {
        // The "out" folder is not created here, so reading the trace succeeds only if the host
        // creates missing parent folders.
        var trace = Path.Combine(_dir, "out", "trace.jsonl");
        // The second object names a component type that does not exist: the host has to mention it
        // on stdout and still run on until the first object quits.
        var scene = Scene("""
            { "name": "q", "components": [ { "type": "Corvane.Engine.AutoQuit", "properties": { "seconds": 0.2 } } ] },
            { "name": "x", "components": [ { "type": "No.Such.Component" } ] }
            """);

        // The 30 s timeout is only a fallback for a quit that never comes. It stays below the 60 s
        // after which HostProcess gives up on the process.
        var r = HostProcess.Run("play", "--device", _profile, "--headless", "--scene", scene, "--timeout", "30", "--trace", trace);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var events = Trace(trace);
        Assert.Equal("scene", events[0].GetProperty("event").GetString());
        Assert.Equal("probe", events[0].GetProperty("name").GetString());
        var quit = events.Single(e => e.GetProperty("event").GetString() == "quit");
        // Only a lower bound is checked, because the quit may come somewhat later than the 0.2 s
        // asked for.
        Assert.True(quit.GetProperty("t").GetDouble() >= 0.2);
        Assert.All(events, e => Assert.Equal(JsonValueKind.Number, e.GetProperty("t").ValueKind));
        Assert.Contains("No.Such.Component", r.Stdout);
    }

    [Fact]
    public void A_run_that_does_not_quit_ends_at_the_timeout_with_a_non_zero_code()
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        var scene = Scene("""{ "name": "idle" }""");

        var r = HostProcess.Run("play", "--device", _profile, "--headless", "--scene", scene, "--timeout", "0.5", "--trace", trace);

        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("timed out", r.Stderr);
        var events = Trace(trace).Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Equal(["scene", "timeout"], events);
    }

    // The simulated phone's restart runs a new host with the same --trace; it must not wipe the old one's events.
    [Theory]
    [InlineData(null, new[] { "scene", "timeout" })]
    [InlineData("1", new[] { "old", "scene", "timeout" })]
    [InlineData("0", new[] { "scene", "timeout" })]
    public void A_relaunched_host_adds_to_the_trace_and_a_new_run_starts_it_afresh(string? relaunched, string[] expected)
    {
        // The final newline matters: without it an appended event would share a line with the old
        // one, and Trace could not parse it.
        var trace = Write("trace.jsonl", """{"event":"old","t":0}""" + "\n");
        var scene = Scene("""{ "name": "idle" }""");
        // A null entry removes the variable, so a value inherited from the test run's own
        // environment cannot change that case.
        var environment = new Dictionary<string, string?> { ["CORVANE_RELAUNCHED"] = relaunched };

        // The exit code is ignored because the idle scene ends by timeout; only the trace is
        // judged. With "1" the old event stays in front of the two new ones, with null or "0" it
        // is gone.
        HostProcess.RunWith(environment, "play", "--device", _profile, "--headless", "--scene", scene, "--timeout", "0.5", "--trace", trace);

        Assert.Equal(expected, Trace(trace).Select(e => e.GetProperty("event").GetString()));
    }

    /// <summary>
    /// The first profile lacks the identifier altogether; the second has text where a number
    /// belongs, and the error must give the nested field as a dotted path.
    /// </summary>
    [Theory]
    [InlineData("""{ "platform": "android", "version": "1", "dataDir": "d", "packagePath": "p" }""", "identifier")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "screen": { "width": "wide" } }""", "screen.width")]
    public void A_bad_profile_gives_one_clear_error_and_exit_code_2(string json, string field)
    {
        var bad = Write("bad.json", json);

        var r = HostProcess.Run("play", "--device", bad, "--headless", "--timeout", "5");

        Assert.Equal(2, r.ExitCode);
        // Splitting drops the empty piece after the last newline, so Single passes only when
        // stderr holds exactly one line with text.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(bad, line);
        Assert.Contains($"\"{field}\"", line);
    }

    // The launcher's settings are checked at load, so a bad one never gets to stall the launch.
    [Theory]
    [InlineData("downloadThrottle", "\"yes\"", "yes")]
    [InlineData("downloadIdleTimeoutSeconds", "\"soon\"", "soon")]
    [InlineData("manifestKey", "300", "300")]
    [InlineData("preUpdateTimeoutSeconds", "[1]", "[1]")]
    [InlineData("trustedKeys", "7", "7")]
    public void A_bad_launcher_setting_gives_one_line_naming_file_setting_and_value_and_exit_code_2(string setting, string json, string shown)
    {
        // The json argument goes in unquoted, so "\"yes\"" becomes a JSON string while 300 and [1]
        // stay a number and an array. The shown argument is how that value must read in the
        // message.
        var bad = Write("bad-setting.json",
            $$"""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "settings": { "{{setting}}": {{json}} } }""");

        var r = HostProcess.Run("play", "--device", bad, "--headless", "--timeout", "5");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(bad, line);
        Assert.Contains($"\"settings.{setting}\"", line);
        Assert.Contains(shown, line);
    }

    // Every refusal is one line on stderr and exit code 2, before anything runs.
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "play --headless", "--device <profile.json> is required" },
        { "play --device", "--device" },
        { "play --device {p} --timeout soon", "--timeout takes a positive number of seconds, not \"soon\"" },
        { "play --device {p} --timout 3", "Unknown option 'timout'" },
        { "play --device {p} --headless extra", "extra" },
        { "play --device {p} --offline-for 0", "--offline-for takes a positive number" },
        { "play --device {p} --auto-confirm-after -1", "--auto-confirm-after takes a number of seconds from 0 up" },
        { "play --device {p} --screenshot a.png", "needs --at" },
        { "play --device {p} --at 1", "--at must follow --screenshot" },
        { "play --device {p} --screenshot a.png --at -2", "--at takes a number of seconds from 0 up" },
        { "play --device {p} --exit-after-screenshots", "at least one --screenshot" },
        { "play --device {p} --screenshot-on message", "<event>[=<text prefix>][+<seconds>]:<file.png>" },
        { "play --device {p} --screenshot-on =Play:a.png", "needs an event name" },
        { "play --device {p} --screenshot-on :a.png", "<event>[=<text prefix>][+<seconds>]:<file.png>" },
        { "play --device {p} --screenshot-on status=x:", "<event>[=<text prefix>][+<seconds>]:<file.png>" },
        { "play --device {p} --screenshot a.png --screenshot b.png --at 1", "needs --at" },
        { "play --device {p} --screenshot a.png --at soon", "--at takes a number of seconds from 0 up" },
        { "play --device {p} --font", "--font" },
        { "play --device {d}/none.json --headless", "none.json" },
        { "dance", "Unknown command 'dance'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_error_line_and_exit_code_2(string line, string expected)
    {
        // The case data is static and cannot know this instance's folder, so {p} and {d} are
        // filled in here, before the line is cut into arguments at each space.
        var args = line.Replace("{p}", _profile).Replace("{d}", _dir).Split(' ');

        var r = HostProcess.Run(args);

        Assert.True(r.ExitCode == 2, r.ToString());
        var error = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", error);
        Assert.Contains(expected, error);
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("play --help")]
    public void Help_lists_every_option_and_version_answers(string line)
    {
        var help = HostProcess.Run(line.Split(' '));
        var version = HostProcess.Run("play", "--device", _profile, "--version");

        Assert.Equal(0, help.ExitCode);
        // The space added to each name keeps a longer option from standing in for a shorter one:
        // "--screenshot-on " does not contain "--screenshot ".
        foreach (var option in new[] { "--device", "--headless", "--scene", "--timeout", "--trace", "--offline-for", "--auto-confirm-after",
                     "--tick-times", "--font", "--screenshot", "--at", "--screenshot-on", "--exit-after-screenshots", "--frame-stats" })
            Assert.Contains(option + " ", help.Stdout);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^corvane-host \d+\.\d+\.\d+\n$", version.Stdout);
    }
}

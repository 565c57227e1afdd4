/*
 * Launches the corvane-host executable as a child process on a generated scene and relays the
 * statistics line it prints. Main checks for a display, finds the repository that holds the movie
 * fixture, writes a device profile and the JSON from Scene into a temporary folder, and runs the
 * host there for the requested seconds. The measuring happens inside the host; the code here only
 * prepares its input, picks the result out of its captured output and cleans up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corvane.Bench.Render;

/// <summary>
/// Runs the real host window on a launcher-sized scene (about 20 elements, 3 texts, a looping
/// 1280x720 movie) and prints what drawing a frame costs the main thread, and how many texture
/// uploads the movie caused against the frames it delivered.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Exit code 0 means a statistics line was printed, 1 that the host gave none, 2 that DISPLAY
    /// is unset or empty. An unparsable duration or a missing repository throws instead.
    /// </summary>
    private static int Main(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: needs a display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        // Resolved before the work folder is created, so a failed search leaves nothing behind to
        // delete.
        var root = FindRoot();
        // The process id keeps runs at the same time from sharing a folder, which matters because
        // the finally block deletes it whole.
        var work = Path.Combine(Path.GetTempPath(), "corvane-bench-render-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            File.WriteAllText(Path.Combine(work, "profile.json"), """
                { "name": "bench", "platform": "windows", "identifier": "com.corvane.bench", "version": "1.0.0",
                  "dataDir": "data", "packagePath": "app", "assetsDir": "app", "screen": { "width": 1280, "height": 720 } }
                """);
            // AbsoluteUri percent-encodes special characters, a space as %20, so Scene can paste
            // the URL into a JSON string as it is.
            var movie = new Uri(Path.Combine(root, "tests", "Fixtures", "media", "testsrc-1280x720-1s.mp4")).AbsoluteUri;
            File.WriteAllText(Path.Combine(work, "scene.json"), Scene(movie));

            var host = Path.Combine(AppContext.BaseDirectory, "corvane-host");
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
            // The two file names are relative and resolve through WorkingDirectory, so they must
            // match the files written above. The duration is formatted with the invariant culture,
            // as it was parsed: 2.5 stays 2.5 where the locale writes a comma.
            foreach (var a in new[] { "play", "--device", "profile.json", "--scene", "scene.json", "--frame-stats", "--timeout", seconds.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The run ends by its time-out on purpose; the host's note about it is not news.
            var errors = p.StandardError.ReadToEndAsync();
            // The task above already drains standard error. Reading the two pipes one after the
            // other could block both processes once the host had filled the unread one.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60))) p.Kill(entireProcessTree: true);
            // Success is decided by the presence of this line; the host's exit code is not
            // consulted.
            var stats = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame-stats:", StringComparison.Ordinal));
            if (stats is null)
            {
                Console.Error.WriteLine("bench: the host printed no frame statistics:\n" + output + errors.GetAwaiter().GetResult());
                return 1;
            }
            Console.WriteLine(stats);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Values are inserted without JSON escaping, so names, texts and the URL must hold no quotes
    /// or backslashes. In the $$ strings only doubled braces interpolate, which leaves single
    /// braces to the JSON.
    /// </summary>
    private static string Scene(string movieUrl)
    {
        var objects = new List<string>
        {
            """{ "name": "Canvas", "components": [ { "type": "Corvane.Engine.Canvas" }, { "type": "Corvane.Engine.CanvasScaler", "properties": { "referenceResolution": [1280, 720] } } ] }""",
            """{ "name": "Bg", "parent": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, "components": [ { "type": "Corvane.Engine.Image", "properties": { "color": "#1B2838" } } ] }""",
            $$"""{ "name": "Movie", "parent": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-200, -200] }, "components": [ { "type": "Corvane.Engine.RawImage" }, { "type": "Corvane.Engine.AudioSource" }, { "type": "Corvane.Engine.VideoPlayer", "properties": { "url": "{{movieUrl}}", "playOnAwake": true, "isLooping": true } } ] }""",
        };
        // The panels form a row from x = -560 to 480 in steps of 80. Those with i = 0, 3, 6, 9 and
        // 12 also get a rotation, of 0, 60, 120, 180 and 240. The first colour byte grows by 17
        // each time, from 00 to DD for i = 13.
        for (var i = 0; i < 14; i++)
        {
            var x = -560 + i * 80;
            var turn = i % 3 == 0 ? $", \"rotation\": {i * 20}" : "";
            objects.Add($$"""{ "name": "Panel{{i}}", "parent": "Canvas", "rect": { "position": [{{x}}, -300], "size": [60, 60]{{turn}} }, "components": [ { "type": "Corvane.Engine.Image", "properties": { "color": "#{{(i * 17 % 256):X2}}80C0C0" } } ] }""");
        }
        objects.Add("""{ "name": "Button", "parent": "Canvas", "rect": { "position": [500, 300], "size": [160, 60] }, "components": [ { "type": "Corvane.Engine.Image", "properties": { "color": "#3366CC" } }, { "type": "Corvane.Engine.Button" } ] }""");
        string[] texts = ["正在检查更新 Checking for updates 42%", "首次运行，正在解压资源 (12/345)", "版本 1.0.0 · 提示：点击屏幕继续"];
        for (var i = 0; i < texts.Length; i++)
            objects.Add($$"""{ "name": "Text{{i}}", "parent": "Canvas", "rect": { "position": [0, {{-200 + i * 40}}], "size": [1000, 36] }, "components": [ { "type": "Corvane.Engine.TextLabel", "properties": { "text": "{{texts[i]}}", "fontSize": 28, "color": "#FFFFFF" } } ] }""");
        var sb = new StringBuilder("{ \"name\": \"bench\", \"objects\": [\n");
        // Joining puts commas only between objects, since a trailing one would be invalid JSON.
        sb.AppendJoin(",\n", objects);
        sb.Append("\n] }");
        return sb.ToString();
    }

    /// <summary>
    /// Climbs from the program's own folder first, then from the current directory, and returns the
    /// nearest ancestor that holds Corvane.slnx.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }
}

/*
 * Feeds the fleet command one nginx log and one dev server log and checks the clients and requests
 * it counts for each app version. The nginx lines are written out by hand, while the dev server
 * lines come from AccessRecord.ToString, so a change in that format is tested here too. The same
 * two files are read once as JSON, for exact figures, and once as a table, for the summary.
 */
using System.Text.Json;
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

/// <summary>Which app versions ask the pre-update endpoint, read from nginx's and the dev server's logs.</summary>
public sealed class FleetCommandTests
{
    [Fact]
    public void FleetCountsDistinctClientsPerAppVersionAcrossBothLogFormats()
    {
        using var t = new TempFolder("corvane-tools-");
        // The tail of an nginx line, referrer and user agent. The lines that share it differ as
        // clients only by their address.
        const string ua = "\"-\" \"Dalvik/2.1.0\"";
        t.Write("nginx.log", string.Join('\n',
            $"10.0.0.1 - - [24/Dec/2026:07:40:00 +0000] \"GET /getPreUpdate.php?appid=com.a&appver=1.0.0 HTTP/1.1\" 200 88 {ua}",
            $"10.0.0.1 - - [24/Dec/2026:07:41:00 +0000] \"GET /getPreUpdate.php?appid=com.a&appver=1.0.0 HTTP/1.1\" 200 88 {ua}",
            $"10.0.0.2 - - [24/Dec/2026:07:42:00 +0000] \"GET /game/getPreUpdate.php?appid=com.a&appver=1.0.0 HTTP/1.1\" 200 88 {ua}",
            "10.0.0.2 - - [24/Dec/2026:07:42:00 +0000] \"GET /getPreUpdate.php?appid=com.a&appver=1.0.0 HTTP/1.1\" 200 88 \"-\" \"other agent\"",
            $"10.0.0.3 - - [24/Dec/2026:07:43:00 +0000] \"GET /getPreUpdate.php?appid=com.a&appver=1.10.0 HTTP/1.1\" 200 88 {ua}",
            $"10.0.0.3 - - [24/Dec/2026:07:43:00 +0000] \"GET /getPreUpdate.php?appid=com%2Ea&appver=1.2.0 HTTP/1.1\" 200 88 {ua}",
            $"10.0.0.3 - - [24/Dec/2026:07:43:01 +0000] \"GET /cdn/FileVersionAndroid.json HTTP/1.1\" 200 900 {ua}",
            $"10.0.0.4 - - [24/Dec/2026:07:43:02 +0000] \"POST /getPreUpdate.php?appid=com.a&appver=9 HTTP/1.1\" 405 0 {ua}",
            $"10.0.0.4 - - [24/Dec/2026:07:43:03 +0000] \"GET /getPreUpdate.php HTTP/1.1\" 200 27 \"-\" \"curl/7.88\"",
            "not a log line"));
        var time = new DateTimeOffset(2026, 12, 24, 7, 44, 0, TimeSpan.Zero);
        // Two addresses make two clients for com.b, and the request hit by a fault counts like the
        // other. The CDN request is left out.
        t.Write("dev.log", string.Join('\n',
            new AccessRecord(time, "127.0.0.1", "GET", "/getPreUpdate.php?appid=com.b&appver=2.0", 200, 40, TimeSpan.FromMilliseconds(3), null, null).ToString(),
            new AccessRecord(time, "127.0.0.5", "GET", "/getPreUpdate.php?appid=com.b&appver=2.0", 200, 40, TimeSpan.FromMilliseconds(3), "drop=5", null).ToString(),
            new AccessRecord(time, "127.0.0.5", "GET", "/cdn/a.bin?", 200, 40, TimeSpan.FromMilliseconds(3), null, null).ToString()));

        var json = CommandLine.Run("fleet", t["nginx.log"], t["dev.log"], "--json");
        var table = CommandLine.Run("fleet", t["nginx.log"], t["dev.log"]);

        Assert.True(json.ExitCode == 0, json.ToString());
        var root = JsonDocument.Parse(json.Output).RootElement;
        var rows = root.GetProperty("apps").EnumerateArray()
            .SelectMany(a => a.GetProperty("versions").EnumerateArray().Select(v =>
                (a.GetProperty("appid").GetString(), v.GetProperty("appver").GetString(), v.GetProperty("clients").GetInt32(), v.GetProperty("requests").GetInt32())))
            .ToArray();
        // Same address, other agent: another client. Versions in numeric order.
        Assert.Equal([("com.a", "1.0.0", 3, 4), ("com.a", "1.2.0", 1, 1), ("com.a", "1.10.0", 1, 1), ("com.b", "2.0", 2, 2)], rows);
        // Only "not a log line" fits neither format; requests that are merely not counted do not
        // add to this number.
        Assert.Equal(1, root.GetProperty("unreadableLines").GetInt32());
        Assert.Contains(table.Output.Split('\n'), l => l.Contains("com.a") && l.Contains("1.10.0") && l.Contains(" 1 "));
        // 4 for version 1.0.0, 1 each for 1.2.0 and 1.10.0, and 2 for com.b make 8.
        Assert.Contains("8 pre-update requests; 1 lines in neither log format", table.Output);
    }
}

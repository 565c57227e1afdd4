using System.Text.RegularExpressions;
using System.Web;

namespace Corvane.Tools.Fleet;

/// <summary>
/// Reads the pre-update requests out of access logs: nginx's combined format and the dev server's lines.
/// A client is the remote address, with the user agent where the log has one. Requests without an app id
/// are not launchers and are left out. Thread-safe.
/// </summary>
public static partial class AccessLogReader
{
    private const string Endpoint = "/getPreUpdate.php";

    // 127.0.0.1 - - [24/Dec/2026:07:40:00 +0000] "GET /getPreUpdate.php?appid=a&appver=1 HTTP/1.1" 200 12 "-" "agent"
    [GeneratedRegex("""^(?<addr>\S+) \S+ \S+ \[[^\]]*\] "(?<method>[A-Z]+) (?<target>\S+)[^"]*" \d{3} \S+(?: "[^"]*" "(?<agent>[^"]*)")?""")]
    private static partial Regex Combined();

    // 07:40:00.123 127.0.0.1 "GET /getPreUpdate.php?appid=a&appver=1" 200 12 3ms
    [GeneratedRegex("""^\d\d:\d\d:\d\d\.\d{3} (?<addr>\S+) "(?<method>[A-Z]+) (?<target>[^"]*)" \d{3} """)]
    private static partial Regex DevServer();

    /// <summary>The pre-update requests of the lines, and how many lines were in neither format.</summary>
    public static (IReadOnlyList<PreUpdateAsk> Asks, int Unreadable) Read(IEnumerable<string> lines)
    {
        var asks = new List<PreUpdateAsk>();
        var unreadable = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var m = Combined().Match(line);
            if (!m.Success) m = DevServer().Match(line);
            if (!m.Success)
            {
                unreadable++;
                continue;
            }
            if (m.Groups["method"].Value is not ("GET" or "HEAD")) continue;
            var target = m.Groups["target"].Value;
            var q = target.IndexOf('?');
            var path = q < 0 ? target : target[..q];
            if (!path.EndsWith(Endpoint, StringComparison.Ordinal)) continue;
            var query = HttpUtility.ParseQueryString(q < 0 ? "" : target[(q + 1)..]);
            // A launcher always names its app; a bare request is a probe (a health check, curl).
            if (string.IsNullOrEmpty(query["appid"])) continue;
            var agent = m.Groups["agent"];
            var client = agent.Success && agent.Value is { Length: > 0 } a and not "-" ? m.Groups["addr"].Value + " " + a : m.Groups["addr"].Value;
            asks.Add(new PreUpdateAsk(client, query["appid"]!, query["appver"] ?? ""));
        }
        return (asks, unreadable);
    }
}

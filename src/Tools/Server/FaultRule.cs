using System.Globalization;

namespace Corvane.Tools.Server;

/// <summary>
/// One fault of the dev server: what goes wrong, for which request paths, and how often.
/// Written on the command line as KIND[=N][@PREFIX][#TIMES], for example "drop=1000@/android/",
/// "stall", "status=503@/getPreUpdate.php#2", "short=10", "slow=4096", "latency=50". Thread-safe.
/// </summary>
public sealed class FaultRule
{
    private int _remaining;

    public FaultRule(FaultKind kind, long? value = null, string? pathPrefix = null, int? times = null)
    {
        if (value is < 0) throw new ArgumentOutOfRangeException(nameof(value), "a fault's value cannot be negative");
        if (kind is FaultKind.Drop or FaultKind.Short or FaultKind.Slow or FaultKind.Latency && value is null)
            throw new ArgumentException($"fault \"{Name(kind)}\" needs a value, as in {Name(kind)}=1000");
        if (kind == FaultKind.Slow && value == 0) throw new ArgumentException("fault \"slow\" needs a rate of at least 1 byte per second");
        if (kind == FaultKind.Status && value is not null and (< 100 or > 599))
            throw new ArgumentException($"fault \"status\" needs an HTTP status from 100 to 599, not {value}");
        if (times is < 1) throw new ArgumentOutOfRangeException(nameof(times), "a fault's count must be at least 1");
        if (pathPrefix is not null && !pathPrefix.StartsWith('/'))
            throw new ArgumentException($"a fault's path prefix must start with \"/\", not \"{pathPrefix}\"");
        Kind = kind;
        Value = value;
        PathPrefix = pathPrefix;
        Times = times;
        _remaining = times ?? -1;
    }

    public FaultKind Kind { get; }

    /// <summary>The byte count, status code, rate or delay in milliseconds, depending on <see cref="Kind"/>.</summary>
    public long? Value { get; }

    /// <summary>Only requests whose path starts with this are affected; null for all.</summary>
    public string? PathPrefix { get; }

    /// <summary>How many matching requests the fault hits before it stops; null for every one.</summary>
    public int? Times { get; }

    /// <summary>The status code a <see cref="FaultKind.Status"/> fault answers with.</summary>
    public int StatusCode => (int)(Value ?? 500);

    /// <exception cref="FormatException">the text is not KIND[=N][@PREFIX][#TIMES] with a known kind.</exception>
    public static FaultRule Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rest = text.Trim();
        int? times = null;
        var hash = rest.LastIndexOf('#');
        if (hash >= 0)
        {
            times = ParseNumber(rest[(hash + 1)..], text, "count after #");
            rest = rest[..hash];
        }
        string? prefix = null;
        var at = rest.IndexOf('@');
        if (at >= 0)
        {
            prefix = rest[(at + 1)..];
            rest = rest[..at];
            if (prefix.Length == 0) throw new FormatException($"fault \"{text}\": empty path prefix after @");
        }
        long? value = null;
        var eq = rest.IndexOf('=');
        if (eq < 0) eq = rest.IndexOf(':');
        if (eq >= 0)
        {
            value = ParseNumber(rest[(eq + 1)..], text, "value");
            rest = rest[..eq];
        }
        var kind = rest.Trim().ToLowerInvariant() switch
        {
            "drop" => FaultKind.Drop,
            "stall" => FaultKind.Stall,
            "status" => FaultKind.Status,
            "500" => FaultKind.Status,
            "short" => FaultKind.Short,
            "slow" => FaultKind.Slow,
            "latency" => FaultKind.Latency,
            _ => throw new FormatException($"fault \"{text}\": unknown kind \"{rest}\" (use drop, stall, status, short, slow or latency)"),
        };
        try
        {
            return new FaultRule(kind, value, prefix, times);
        }
        catch (ArgumentException ex)
        {
            throw new FormatException($"fault \"{text}\": {ex.Message.Replace($" (Parameter '{ex.ParamName}')", "", StringComparison.Ordinal)}", ex);
        }
    }

    /// <summary>Whether the rule applies to a request path; when it does, one use is consumed.</summary>
    public bool TryClaim(string path)
    {
        if (PathPrefix is not null && !path.StartsWith(PathPrefix, StringComparison.Ordinal)) return false;
        if (Times is null) return true;
        while (true)
        {
            var left = Volatile.Read(ref _remaining);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _remaining, left - 1, left) == left) return true;
        }
    }

    public override string ToString()
    {
        var s = Name(Kind);
        if (Value is not null) s += "=" + Value.Value.ToString(CultureInfo.InvariantCulture);
        if (PathPrefix is not null) s += "@" + PathPrefix;
        if (Times is not null) s += "#" + Times.Value.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    private static string Name(FaultKind kind) => kind.ToString().ToLowerInvariant();

    private static int ParseNumber(string s, string text, string what) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"fault \"{text}\": the {what} \"{s}\" is not a whole number");
}

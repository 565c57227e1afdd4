using System.Globalization;

namespace Corvane.Host;

/// <summary>
/// A screenshot taken on the first frame drawn after a trace event:
/// <c>&lt;event&gt;[=&lt;prefix&gt;][+&lt;seconds&gt;]:&lt;file.png&gt;</c>, where the prefix, when given, must
/// begin the event's text or name field, and the seconds put the picture that long after the event.
/// </summary>
internal sealed record EventScreenshot(string Event, string? Prefix, double DelaySeconds, string File)
{
    /// <exception cref="UsageException">the text is not of that form.</exception>
    public static EventScreenshot Parse(string spec)
    {
        // The first colon ends the event part, so a prefix holds no colon and the file name may.
        var colon = spec.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == spec.Length - 1)
            throw new UsageException($"--screenshot-on takes <event>[=<text prefix>][+<seconds>]:<file.png>, not \"{spec}\"");
        var trigger = spec[..colon];
        var delay = 0.0;
        var plus = trigger.LastIndexOf('+');
        if (plus > 0 && double.TryParse(trigger[(plus + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d))
        {
            delay = d;
            trigger = trigger[..plus];
        }
        var eq = trigger.IndexOf('=', StringComparison.Ordinal);
        var name = eq < 0 ? trigger : trigger[..eq];
        if (name.Length == 0) throw new UsageException($"--screenshot-on needs an event name in \"{spec}\"");
        return new EventScreenshot(name, eq < 0 ? null : trigger[(eq + 1)..], delay, Path.GetFullPath(spec[(colon + 1)..]));
    }

    /// <summary>Whether a traced event is the one this screenshot waits for.</summary>
    public bool Matches(string eventName, IReadOnlyList<(string Key, object? Value)> fields)
    {
        if (eventName != Event) return false;
        if (Prefix is null) return true;
        foreach (var (key, value) in fields)
            if (key is "text" or "name" && value is string s && s.StartsWith(Prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public string Trigger => (Prefix is null ? Event : Event + "=" + Prefix)
        + (DelaySeconds > 0 ? "+" + DelaySeconds.ToString(CultureInfo.InvariantCulture) : "");
}

/*
 * Turns an expiry text into a point in time, first trying a number with a unit letter and then an
 * exact UTC format. Whichever form matched, the result must lie after the given now.
 */
using System.Globalization;
using Corvane.Tools.Cli;

namespace Corvane.Tools.Commands.Release;

/// <summary>The expiry given on the command line: a span from now (30d, 12h, 90m) or a UTC time.</summary>
public static class ExpiryText
{
    /// <exception cref="UsageException">the text is neither, or the time is not after now.</exception>
    public static DateTimeOffset Parse(string text, DateTimeOffset now)
    {
        var t = text.Trim();
        DateTimeOffset expires;
        // A UTC time ends in the letter Z too, but its dashes and colons fail the digits-only
        // parse and send it to the second form.
        if (t.Length >= 2 && char.IsAsciiLetter(t[^1]) && long.TryParse(t.AsSpan(0, t.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            var unit = char.ToLowerInvariant(t[^1]) switch
            {
                'd' => TimeSpan.FromDays(1),
                'h' => TimeSpan.FromHours(1),
                'm' => TimeSpan.FromMinutes(1),
                's' => TimeSpan.FromSeconds(1),
                _ => throw new UsageException($"--expires: \"{text}\" has an unknown unit (d, h, m or s)"),
            };
            // Caps a span at 36500 days counted in its own unit, so 876000 for hours, which keeps
            // the multiplication below in range.
            if (n > 36500L * 24 * 3600 / (long)unit.TotalSeconds) throw new UsageException($"--expires: \"{text}\" is too far away");
            expires = now + unit * n;
        }
        else if (!DateTimeOffset.TryParseExact(t, "yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'", CultureInfo.InvariantCulture,
                     DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out expires))
        {
            throw new UsageException($"--expires: \"{text}\" is neither a span such as 30d nor a UTC time such as 2027-01-23T07:30:00Z");
        }
        // Catches past times and zero spans: 0d gives exactly now.
        if (expires <= now) throw new UsageException($"--expires: {text} is not in the future");
        return expires;
    }
}

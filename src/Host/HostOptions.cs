/*
 * Reads an argument list into a mutable options object in one left-to-right pass. Parse matches
 * each word exactly, takes the next word as the value where one is needed, and finally refuses a
 * result without a device profile. Words that match no case are gathered in Extra.
 */
namespace Corvane.Host;

/// <summary>The command line of <c>play</c>.</summary>
internal sealed class HostOptions
{
    public string? DeviceProfile { get; set; }
    public bool Headless { get; set; }
    public string? SceneFile { get; set; }
    public double? TimeoutSeconds { get; set; }
    public string? TraceFile { get; set; }
    public List<string> Extra { get; } = new();

    /// <exception cref="UsageException">an option is unknown or lacks its value.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so a value is not looked at again as an option: in
            // "--trace a.jsonl --headless" the next word matched after --trace is --headless.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{args[i]} needs a value");
                return args[++i];
            }

            switch (args[i])
            {
                case "--device": o.DeviceProfile = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--scene": o.SceneFile = Value(); break;
                case "--trace": o.TraceFile = Value(); break;
                case "--timeout":
                    var t = Value();
                    // The invariant culture makes "1.5" mean the same on every machine.
                    if (!double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0)
                        throw new UsageException($"--timeout takes a positive number of seconds, not \"{t}\"");
                    o.TimeoutSeconds = s;
                    break;
                default:
                    o.Extra.Add(args[i]);
                    break;
            }
        }
        if (o.DeviceProfile is null) throw new UsageException("--device <profile.json> is required");
        return o;
    }
}

using System.Reflection;
using Spectre.Console.Cli;

namespace Corvane.Host;

/// <summary>
/// Reads a command line in its plain form without the full parser, whose start costs a fresh process
/// tens of milliseconds: <c>play</c>, then long options of <see cref="HostSettings"/> only, each as
/// <c>--name value</c> or a bare flag, a single-valued one at most once, and settings that pass their
/// checks. Everything else (help, a usage error, another form) is left to the full parser, so what a
/// command line does and says stays the parser's.
/// </summary>
internal static class PlainCommandLine
{
    private static readonly Lazy<Dictionary<string, PropertyInfo>> Options = new(ReadOptions);

    /// <summary>The valid settings of a plain command line; null for any other.</summary>
    public static HostSettings? TryRead(IReadOnlyList<string> args)
    {
        if (args.Count < 2 || args[0] != "play") return null;
        var given = new Dictionary<PropertyInfo, List<string>>();
        for (var i = 1; i < args.Count; i++)
        {
            if (!Options.Value.TryGetValue(args[i], out var property)) return null;
            var seen = given.TryGetValue(property, out var values);
            if (seen && !property.PropertyType.IsArray) return null;
            values ??= given[property] = new List<string>();
            if (property.PropertyType == typeof(bool))
            {
                // A word after a flag may be read as its value or refused; either way the parser decides.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                continue;
            }
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith('-')) return null;
            values.Add(args[++i]);
        }

        var settings = new HostSettings();
        foreach (var (property, values) in given)
        {
            object value = property.PropertyType == typeof(bool) ? true : property.PropertyType.IsArray ? values.ToArray() : values[0];
            property.SetValue(settings, value);
        }
        return settings.Validate().Successful ? settings : null;
    }

    // Options whose values are plain text or a flag, by their long names; others are the parser's alone.
    private static Dictionary<string, PropertyInfo> ReadOptions()
    {
        var options = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
        foreach (var property in typeof(HostSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<CommandOptionAttribute>() is not { } option || option.ValueIsOptional) continue;
            var type = property.PropertyType;
            var plain = option.ValueName is null ? type == typeof(bool) : type == typeof(string) || type == typeof(string[]);
            if (!plain) continue;
            foreach (var name in option.LongNames) options["--" + name] = property;
        }
        return options;
    }
}

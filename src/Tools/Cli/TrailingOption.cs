using System.Reflection;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>
/// Finds a command line that ends in an option which needs a value. The parser would hand such an option
/// an internal placeholder as its value instead of refusing it, so this is checked before parsing.
/// </summary>
internal static class TrailingOption
{
    /// <summary>The message for a last argument that is an option of a settings type in <paramref name="assembly"/> taking a value; else null.</summary>
    public static string? Problem(IReadOnlyList<string> args, Assembly assembly) =>
        args.Count == 0 || !args[^1].StartsWith('-') ? null : Problem(args, assembly.GetTypes().Where(t => typeof(CommandSettings).IsAssignableFrom(t)));

    /// <summary>The same for the given settings types only, without looking through a whole assembly.</summary>
    public static string? Problem(IReadOnlyList<string> args, IEnumerable<Type> settingsTypes)
    {
        if (args.Count == 0 || !args[^1].StartsWith('-')) return null;
        var last = args[^1];
        var takesValue = settingsTypes
            .SelectMany(t => t.GetProperties())
            .Select(p => p.GetCustomAttribute<CommandOptionAttribute>())
            .Where(a => a is { ValueName: not null, ValueIsOptional: false })
            .Any(a => a!.LongNames.Any(n => last == "--" + n) || a.ShortNames.Any(n => last == "-" + n));
        return takesValue ? $"{last} needs a value" : null;
    }
}

using System.Globalization;

namespace Corvane.Engine;

/// <summary>
/// A setting some part of the app reads from the device profile: its name, its kind and the range
/// a number must lie in. The app declares its rules; the profile is checked against them at load.
/// </summary>
public sealed record SettingRule(string Name, SettingKind Kind, double? Min = null, double? Max = null)
{
    /// <summary>Null when the setting is absent or usable, else what is wrong with its value.</summary>
    public string? Problem(DeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.Contains(Name)) return null;
        try
        {
            switch (Kind)
            {
                case SettingKind.Bool:
                    settings.GetBool(Name, false);
                    return null;
                case SettingKind.Number:
                    return OutOfRange(settings.GetNumber(Name, 0));
                case SettingKind.Integer:
                    return OutOfRange(settings.GetInteger(Name, 0));
                case SettingKind.TextList:
                    settings.GetStringList(Name);
                    return null;
                default:
                    return null;
            }
        }
        catch (FormatException ex)
        {
            return ex.Message;
        }
    }

    private string? OutOfRange(double value)
    {
        if (double.IsFinite(value) && (Min is not { } min || value >= min) && (Max is not { } max || value <= max)) return null;
        var range = (Min, Max) switch
        {
            ({ } a, { } b) => $"from {Text(a)} to {Text(b)}",
            ({ } a, null) => $"{Text(a)} or more",
            (null, { } b) => $"{Text(b)} or less",
            _ => "a finite number",
        };
        return $"setting \"{Name}\" is {Text(value)}; it must be {range}";
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}

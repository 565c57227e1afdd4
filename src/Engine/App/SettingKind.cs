namespace Corvane.Engine;

/// <summary>The kind of value a device-profile setting holds, as its typed read in <see cref="DeviceSettings"/> takes it.</summary>
public enum SettingKind
{
    Bool,
    Number,
    Integer,
    Text,
    TextList,
}

namespace Corvane.Engine;

/// <summary>A device profile that cannot be used, naming the file and the field at fault.</summary>
public sealed class DeviceProfileException : Exception
{
    public DeviceProfileException(string file, string field, string problem)
        : base($"{file}: field \"{field}\": {problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }

    public string Field { get; }
}

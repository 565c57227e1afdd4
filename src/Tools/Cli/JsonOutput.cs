using System.Text.Encodings.Web;
using System.Text.Json;
using Spectre.Console;

namespace Corvane.Tools.Cli;

/// <summary>Prints JSON as plain text, unwrapped, so it can be piped into other tools.</summary>
public static class JsonOutput
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write<T>(IAnsiConsole console, T value)
    {
        // Straight to the writer: the console's renderer would wrap long lines.
        var writer = console.Profile.Out.Writer;
        writer.WriteLine(JsonSerializer.Serialize(value, Options));
        writer.Flush();
    }
}

using Spectre.Console;

namespace Corvane.Tools.Cli;

/// <summary>Prints a command's result either as JSON or as the command's own tables.</summary>
public static class Report
{
    public static void Show(IAnsiConsole console, ReportSettings settings, object json, Action tables)
    {
        if (settings.Json) JsonOutput.Write(console, json);
        else tables();
    }

    /// <summary>A CRC-32 as tables print it: eight upper-case hex digits.</summary>
    public static string Crc(uint crc) => crc.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A CRC-32 as JSON carries it: the table's text and the number.</summary>
    public static object CrcJson(uint crc) => new { hex = Crc(crc), value = crc };
}

/*
 * Holds PlainCommandLine.TryRead to HostCommand.Parse, which serves as the reference. For a line
 * in the plain form both read the same arguments, and the resulting HostSettings are turned into
 * text and compared property by property. For other lines TryRead must return null instead of
 * throwing or giving partial settings. Both readers run inside the test process, and no host is
 * started.
 */
using System.Collections;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Host;

public sealed class PlainCommandLineTests
{
    // Runs in the plain form, headless or in the window: read without the parser, to the same settings as the parser's.
    [Theory]
    [InlineData("play --device d.json --headless")]
    [InlineData("play --device d.json")]
    [InlineData("play --device d.json --frame-stats --timeout 3 --screenshot a.png --at 1 --exit-after-screenshots")]
    [InlineData("play --headless --device d.json --trace t.jsonl --timeout 120 --tick-times")]
    [InlineData("play --device d.json --headless --offline-for 2.5 --auto-confirm-after 0 --scene s.json")]
    [InlineData("play --device d.json --headless --screenshot-on message=PlaySplash:a.png --screenshot-on scene:b.png")]
    [InlineData("play --device d.json --headless --screenshot b.png --at 2 --screenshot a.png --at 0.5 --font f.ttf --frame-stats")]
    public void A_plain_headless_command_line_gives_the_settings_the_parser_gives(string line)
    {
        var args = line.Split(' ');

        var plain = PlainCommandLine.TryRead(args);

        Assert.NotNull(plain);
        // Comparing text makes lists count by their content, not by reference, and a failure shows
        // which property differs.
        Assert.Equal(Described(Parsed(args)), Described(plain));
    }

    // Anything else goes to the parser, which reads it, refuses it or prints help as it always has.
    [Theory]
    [InlineData("play --headless")]
    [InlineData("play --device d.json --headless --help")]
    [InlineData("play --device d.json --headless -h")]
    [InlineData("play --device=d.json --headless")]
    [InlineData("play --device d.json --device e.json --headless")]
    [InlineData("play --device d.json --headless true")]
    [InlineData("play --device d.json --headless extra")]
    [InlineData("play --device d.json --headless --timeout")]
    [InlineData("play --device d.json --headless --timeout -1")]
    [InlineData("play --device d.json --headless --timeout soon")]
    [InlineData("play --device d.json --headless --timout 3")]
    [InlineData("play --device d.json --headless --screenshot a.png")]
    [InlineData("play --device d.json --at 1")]
    [InlineData("play --device  --headless")]
    [InlineData("dance --device d.json --headless")]
    public void Any_other_command_line_is_left_to_the_parser(string line)
    {
        // Split keeps empty entries, so the double space in "--device  --headless" yields an empty
        // string as the device value.
        Assert.Null(PlainCommandLine.TryRead(line.Split(' ')));
    }

    private static HostSettings Parsed(string[] args)
    {
        HostSettings? read = null;
        // Parse hands the settings to this callback, which only stores them and reports success,
        // so nothing is launched.
        var code = HostCommand.Parse(args, s =>
        {
            read = s;
            return HostCommand.ExitOk;
        });
        Assert.Equal(HostCommand.ExitOk, code);
        return read!;
    }

    // Every public property, the checked values and the paired screenshots included.
    private static string[] Described(HostSettings settings) =>
        typeof(HostSettings).GetProperties()
            .Select(p => p.Name + "=" + Text(p.GetValue(settings)))
            .ToArray();

    /// <summary>
    /// The string case must come before IEnumerable, since a string is also a sequence of
    /// characters. Lists recurse: the items a and b give "[a,b]".
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        string s => s,
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Text)) + "]",
        _ => value.ToString() ?? "",
    };
}

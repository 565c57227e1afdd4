/*
 * Runs the command line in-process on wrong input and checks the exit code and the printed text.
 * Each row holds an argument line and a piece of the expected message, with {t} standing for a
 * temporary folder that is made anew for each case. Fixture fills that folder with the good and
 * bad files the rows name, and Split turns the line into arguments. The demo builder is held to
 * the same rules through its own entry point, and help requests are checked to succeed.
 */
using Corvane.Demo;

namespace Corvane.Tools.Tests;

/// <summary>User mistakes end with exit code 2 and one clear message, never a stack trace.</summary>
public sealed class CommandLineErrorTests
{
    /// <summary>
    /// Rows are built without a test folder at hand, so paths use {t}, which Split fills in later.
    /// The second value is matched as a substring, so it may leave out paths and the "error: "
    /// prefix. Several rows sit just past a limit: 0x1FF is 511 and does not fit one byte, and port
    /// 70000 is above 65535. The two --text names a and A differ only in case and must still clash.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "nosuch", "Unknown command" },
        { "manifest", "manifest needs a command: build, show, diff" },
        { "manifest build {t}/content -o", "-o needs a value" },
        { "manifest build {t}/empty -o {t}/m", "holds no file to list" },
        { "manifest diff {t}/m {t}/m --ptid 7", "--ptid goes with --appid" },
        { "manifest build {t}/missing -o {t}/m", "does not exist" },
        { "manifest build {t}/content", "--output is required" },
        { "manifest build {t}/content -o {t}/m --key 0x1FF", "--key must be one byte" },
        { "manifest build {t}/content -o {t}/m --key five", "--key must be one byte" },
        { "manifest build {t}/content -o {t}/m --bogus", "Unknown option" },
        { "manifest build {t}/unicode -o {t}/m", "not ASCII" },
        { "manifest show {t}/content/a.txt", "is not a version manifest" },
        { "manifest show {t}/content", "is a directory" },
        { "manifest diff {t}/content/a.txt", "NEW" },
        { "pak build abc={t}/content/a.txt -o {t}/g.pak", "must be NUMBER=FILE" },
        { "pak build {t}/content/a.txt -o {t}/g.pak", "must be NUMBER=FILE" },
        { "pak build 1={t}/content/a.txt 1={t}/content/a.txt -o {t}/g.pak", "given twice" },
        { "pak build 5={t}/missing.dll -o {t}/g.pak", "does not exist" },
        { "pak build 5={t}/content/a.txt", "--output is required" },
        { "pak show {t}/content/a.txt", "is not a code package" },
        { "bundle build -o {t}/b.zip", "at least one" },
        { "bundle build --scene {t}/bad.json -o {t}/b.zip", "scene \"bad.json\"" },
        { "bundle build --image {t}/content/a.txt -o {t}/b.zip", "neither a PNG nor a JPEG" },
        { "bundle build --text a={t}/content/a.txt --text A={t}/content/a.txt -o {t}/b.zip", "already has an asset named" },
        { "apk build -o {t}/p.apk", "at least one" },
        { "apk build --file ../x={t}/content/a.txt -o {t}/p.apk", "is not a relative file name" },
        { "apk build --file {t}/content/a.txt -o {t}/p.apk", "must be NAME=FILE" },
        { "ios build --common {t}/missing -o {t}/P", "does not exist" },
        { "ios build --common {t}/content", "--output is required" },
        { "keygen", "--output is required" },
        { "sign {t}/content/a.txt --key {t}/content/a.txt", "is not a code package" },
        { "sign {t}/g.pak --key {t}/content/a.txt", "--key" },
        { "pak build 100={t}/content/a.txt -o {t}/g.pak", "is not a .NET assembly" },
        { "sign {t}/g.pak", "--key: no file given" },
        { "verify {t}/content/a.txt", "give the trusted keys" },
        { "verify {t}/content/a.txt --trusted not-a-key", "none of the given keys" },
        { "publish {t}/content --platform android --key {t}/k.pem", "--to <origin folder> is required" },
        { "publish {t}/content --to {t}/o --platform mars --key {t}/k.pem", "--platform must be one of android, ios, windows, osx" },
        { "publish {t}/content --to {t}/o --platform android", "--key: no file given" },
        { "publish {t}/content --to {t}/o --platform android --key {t}/content/a.txt", "is not a P-256 private key" },
        { "publish {t}/content --to {t}/o --platform android --key {t}/k.pem --expires soon", "--expires" },
        { "publish {t}/empty --to {t}/o --platform android --key {t}/k.pem", "holds no content file to publish" },
        { "publish {t}/content --to {t}/content --platform android --key {t}/k.pem", "the same folder" },
        { "rollback --origin {t}/content --to 4 --platform android --key {t}/k.pem", "has no release 4" },
        { "rollback --origin {t}/content --platform android --key {t}/k.pem", "--to <release number> is required" },
        { "prune --origin {t}/content", "--keep takes how many" },
        { "releases --origin {t}/missing", "does not exist" },
        { "fleet {t}/missing.log", "does not exist" },
        { "serve --root {t}/missing", "does not exist" },
        { "serve --root {t}/content --fault explode", "unknown kind" },
        { "serve --root {t}/content --fault drop", "needs a value" },
        { "serve --root {t}/content --host example.com", "not an IP address" },
        { "serve --root {t}/content --port 70000", "--port must be from 0 to 65535" },
        { "serve --root {t}/badsettings", "not valid JSON" },
        { "serve --root {t}/content --https-port 0", "needs --cert" },
        { "serve --root {t}/content --cert {t}/content/a.txt --cert-key {t}/content/a.txt", "go with --https-port" },
        { "serve --root {t}/content --https-port 0 --cert {t}/content/a.txt --cert-key {t}/content/a.txt", "not a PEM certificate" },
    };

    // The demo builder is its own program, with the tool's error rules.
    public static TheoryData<string, string> BadDemoInputs => new()
    {
        { "--out {t}/demo --port 9000 --https-port 9000", "--https-port must" },
        { "--out", "--out needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputExitsWithTwoAndSaysWhy(string args, string expected)
    {
        // The fixture is rebuilt for each row, so a file one command leaves behind cannot change
        // the result of another.
        using var t = Fixture();
        var result = CommandLine.Run(Split(args, t));

        // The exit code is checked first, with the full output as the failure text, so a wrong
        // code shows what was printed.
        Assert.True(result.ExitCode == 2, result.ToString());
        // Exactly one non-empty line is allowed, which rules out a stack trace or a usage text
        // after the message. This relies on the console being 400 columns wide: a message with a
        // long temp path would wrap at a normal width and count as two lines.
        var error = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [MemberData(nameof(BadDemoInputs))]
    public void BadDemoInputExitsWithTwoAndSaysWhy(string args, string expected)
    {
        // An empty folder is enough here, because these rows name no existing input file.
        using var t = new TempFolder("corvane-tools-");
        var (console, buffer) = CommandLine.NewConsole();
        var code = DemoApp.Run(Split(args, t), console);

        Assert.True(code == 2, buffer.ToString());
        var error = Assert.Single(buffer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Options that a command otherwise requires, such as --output for keygen, are left out on
    /// purpose: the request for help has to win over those checks and end with code 0.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("manifest build --help")]
    [InlineData("manifest show --help")]
    [InlineData("manifest diff --help")]
    [InlineData("pak build --help")]
    [InlineData("pak show --help")]
    [InlineData("bundle build --help")]
    [InlineData("apk build --help")]
    [InlineData("ios build --help")]
    [InlineData("keygen --help")]
    [InlineData("sign --help")]
    [InlineData("verify --help")]
    [InlineData("serve --help")]
    [InlineData("publish --help")]
    [InlineData("releases --help")]
    [InlineData("rollback --help")]
    [InlineData("prune --help")]
    [InlineData("fleet --help")]
    public void EveryCommandHasHelp(string args)
    {
        var result = CommandLine.Run(args.Split(' '));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("USAGE", result.Output);
    }

    /// <summary>
    /// Builds the files the rows refer to. Inputs that are not under test are made valid, so that a
    /// row fails for the reason it names; a change here can shift which error a row meets first.
    /// The caller owns the folder and disposes it.
    /// </summary>
    private static TempFolder Fixture()
    {
        var t = new TempFolder("corvane-tools-");
        t.Write("content/a.txt", "hello");
        t.Write("content/sub/b.bin", [1, 2, 3]);
        // The file name has two non-ASCII characters, for the row that expects "not ASCII".
        t.Write("unicode/\u6587\u4EF6.txt", "x");
        // The JSON breaks off after the colon, so the scene cannot be parsed.
        t.Write("bad.json", "{\"name\":");
        t.Write("badsettings/preupdate.json", "{ not json");
        // The folder exists and is not empty on disk, yet offers nothing to list or publish, which
        // is what the rows on {t}/empty expect.
        t.Write("empty/FileVersionAndroid.json", "only a manifest, which is never listed");
        // A real package lets the sign rows get past the package and fail on the key.
        t.Package("g.pak");
        // The key comes from the tool's own keygen command. Its exit code is asserted here, so a
        // broken keygen shows up as such and not as a wrong message in the publish rows.
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"]).ExitCode);
        // Only the manifest diff row with --ptid passes this file as input; for the manifest build
        // rows the same path is the output.
        t.Write("m", [.. "GCODEDATA"u8, 0, 0]);
        return t;
    }

    /// <summary>
    /// Splits on spaces before putting in the folder, so a temp path that contains a space stays
    /// within one argument. There is no quoting: an argument in a row cannot contain a space, and
    /// two spaces in a row would give an empty argument.
    /// </summary>
    private static string[] Split(string args, TempFolder t) =>
        args.Split(' ').Select(a => a.Replace("{t}", t.Root)).ToArray();
}

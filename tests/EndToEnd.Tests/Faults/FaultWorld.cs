using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>What the fault tests check on a demo world beyond what the launch tests do.</summary>
internal static class FaultWorld
{
    /// <summary>Short time-outs, so a stalled transfer costs a second instead of half a minute.</summary>
    public static readonly (string Key, JsonNode Value)[] QuickTimeouts =
    [
        ("downloadIdleTimeoutSeconds", 1.0),
        ("downloadConnectTimeoutSeconds", 2.0),
    ];

    /// <summary>Sets launcher settings in the installed app's device profile.</summary>
    public static void SetSettings(DemoWorld world, string platform, params (string Key, JsonNode Value)[] settings)
    {
        var path = world.Profile(platform);
        var profile = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var all = profile["settings"]?.AsObject() ?? new JsonObject();
        foreach (var (key, value) in settings) all[key] = value.DeepClone();
        profile["settings"] = all;
        File.WriteAllText(path, profile.ToJsonString());
    }

    /// <summary>The manifest release 1 ships inside the app, which the device holds until an update completes.</summary>
    public static byte[] PackagedManifest(DemoWorld world) =>
        File.ReadAllBytes(Path.Combine(world.Root, "stage", "android0", "common", "FileVersionAndroid.json"));

    public static byte[]? DeviceManifest(DemoWorld world)
    {
        var path = Path.Combine(world.CommonCache("android"), "FileVersionAndroid.json");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The pre-update settings file of the world's server.</summary>
    public static string PreUpdateFile(DemoWorld world) => Path.Combine(world.ServerRoot, "preupdate.json");

    /// <summary>Replaces the settings the server sends the demo app.</summary>
    public static void SetPreUpdateValue(DemoWorld world, JsonNode value)
    {
        var path = PreUpdateFile(world);
        var settings = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var key = settings.Single().Key;
        settings[key] = value;
        File.WriteAllText(path, settings.ToJsonString());
    }

    /// <summary>Temporary files a transfer or an unpack left behind anywhere in W.</summary>
    public static string[] StrayTemporaryFiles(DemoWorld world, string platform = "android")
    {
        var data = world.Data(platform);
        if (!Directory.Exists(data)) return [];
        return Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(data, f))
            .ToArray();
    }

    public static void AssertNoStrayTemporaryFiles(DemoWorld world)
    {
        var stray = StrayTemporaryFiles(world);
        Assert.True(stray.Length == 0, "temporary files left in W: " + string.Join(", ", stray));
    }

    /// <summary>Asserts the device is release 2 in full and the game of release 2 ran.</summary>
    public static void AssertUpdated(DemoWorld world, HostLaunch launch)
    {
        // The game's line may come after the last trace event, so the output itself is polled.
        launch.WaitUntil(() => launch.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "start of the game of release 2", 20);
        world.AssertDeviceMatchesCdn();
        AssertNoStrayTemporaryFiles(world);
    }

    /// <summary>Asserts the game ran on the content of release 1, its manifest untouched.</summary>
    public static void AssertOldContentRan(DemoWorld world, HostLaunch launch)
    {
        launch.WaitUntil(() => launch.Output.Contains("Star Catcher 1 started", StringComparison.Ordinal), "start of the game of release 1", 20);
        Assert.Equal(PackagedManifest(world), DeviceManifest(world));
        AssertNoStrayTemporaryFiles(world);
    }
}

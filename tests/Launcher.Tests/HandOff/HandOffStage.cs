/*
 * Sets up a minimal launcher on a simulated device so that tests can call LoadAssembly directly
 * and watch the outcome. The constructor creates the device, wires the launcher's fields by hand
 * and starts recording scene changes; tests then write their files, start the hand-off and wait
 * with RunUntilSceneEntered or RunUntilAlert. Outcomes are read from the scene list, the alert's
 * active state and the device's log lines.
 */
using Corvane.Engine;
using Corvane.Formats;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.FileIO;
using GameAsset;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;

namespace Corvane.Launcher.Tests.HandOff;

/// <summary>
/// A device with the launcher component wired to its status line, alert and asset loader, held
/// inactive so that only the hand-off runs; a pump drains the file queue every frame.
/// </summary>
internal sealed class HandOffStage : IDisposable
{
    public const string LoadingText = "正在加载游戏";
    public const string AssetsErrorText = "资源加载失败";

    private readonly List<string> _scenes = new();

    public HandOffStage(RunningPlatform platform, CodeSigningKeyPair? trusted)
    {
        // Without a key pair the trustedKeys setting is left unset, which gives a launcher that
        // trusts no signer.
        Device = new TestDevice(platform, settings: s =>
        {
            if (trusted is not null) s.Set("trustedKeys", new[] { trusted.PublicKey });
        });
        Utility.SwitchToCommon();
        Files = FileQueue.Fresh();

        var engine = Device.Engine;
        var holder = engine.CreateObject("launcher");
        holder.SetActive(false);
        Launcher = holder.AddComponent<LauncherComponent>();
        Launcher.m_rectMsg = holder.AddComponent<TextLabel>();
        Launcher.m_assetsLoader = holder.AddComponent<global::GamePreUpdate.AssetsLoader>();
        var alert = engine.CreateObject("alert");
        alert.SetActive(false);
        Launcher.m_alertPanel = alert.AddComponent<Image>();
        Launcher.m_alertMsg = alert.AddComponent<TextLabel>();
        Launcher.m_loadTipsDict["loading"] = new Dictionary<int, string> { [2] = LoadingText };
        Launcher.m_loadTipsDict["error"] = new Dictionary<int, string> { [2] = AssetsErrorText };
        // Set by hand because the tests call LoadAssembly themselves instead of sending the
        // message.
        Launcher.m_curMsgType = global::GamePreUpdate.PreUpdateType.LoadAssembly;

        // The pump sits on its own active object, since components on the inactive launcher object
        // get no Update and file requests would never be processed.
        engine.CreateObject("pump").AddComponent<FilePump>();
        engine.Scenes.SceneChanged += name => _scenes.Add(name);
    }

    public TestDevice Device { get; }
    public FileStreamManager Files { get; }
    public LauncherComponent Launcher { get; }
    public IReadOnlyList<string> ScenesEntered => _scenes;

    public bool AlertShown => Launcher.m_alertPanel!.Owner.ActiveSelf;

    public IEnumerable<string> Errors => Device.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal));

    public IEnumerable<string> EntryLines => Device.Lines.Where(l => l.Contains("Load assembly name = ", StringComparison.Ordinal));

    public void RunUntilSceneEntered() => Device.RunUntil(() => _scenes.Contains("gamemain"), "the scene gamemain is entered");

    public void RunUntilAlert()
    {
        Device.RunUntil(() => AlertShown, "the alert is shown");
        // Five further frames give a late error line or scene change the chance to appear before a
        // test asserts that there is none.
        Device.RunFrames(5);
    }

    public void Dispose()
    {
        // Binding needs the engine, so it comes before the device is disposed.
        Files.Bind(Device.Engine);
        Device.Dispose();
    }
}

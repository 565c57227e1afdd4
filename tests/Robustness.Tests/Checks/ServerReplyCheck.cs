using Corvane.Engine;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;
using GameAsset;
using GamePreUpdate;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// One pass of the server query against a real HTTP server that sends the input as its reply and
/// an empty manifest from the CDN: the pass must end in one of its three outcomes within bounded
/// time, with no exception reaching the engine's console. The launcher is built once and put back
/// into a quiet state before every pass.
/// </summary>
public sealed class ServerReplyCheck : IDisposable
{
    private static readonly string[] Outcomes = ["PreCheckUpdate", "LoadAssembly", "NetWorkError"];
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TestHttpServer _server = new();
    private readonly TestDevice _device = new(RunningPlatform.Android);
    private readonly MessageTrace _trace = new();
    private readonly LauncherComponent _launcher;
    private volatile byte[] _reply = [];

    public ServerReplyCheck()
    {
        var emptyManifest = Samples.Manifest();
        _server.Handle(async ctx =>
        {
            var body = ctx.Request.Path.Value == "/getPreUpdate.php" ? _reply
                : ctx.Request.Path.Value == "/cdn/FileVersionAndroid.json" ? emptyManifest
                : null;
            ctx.Response.StatusCode = body is null ? 404 : 200;
            body ??= [];
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        LauncherState.Reset();
        Utility.SwitchToCommon();
        _device.Engine.Trace = _trace;
        _launcher = LauncherScene.Build(_device.Engine);
        _launcher.StopAllRoutines();
    }

    /// <summary>The server's CDN path, to be put into reply templates.</summary>
    public string Cdn => _server.BaseUrl + "/cdn";

    public void Check(byte[] input)
    {
        _device.Engine.ClaimMainThread();
        LauncherState.ResetUtility();
        Utility.SwitchToCommon();
        _launcher.StopAllRoutines();
        _launcher.OnMsgArrived(PreUpdateType.CheckFilesVersion);
        LauncherComponent.sGetUpdateUrl = _server.BaseUrl + "/getPreUpdate.php";
        _launcher.curTimes = 0;
        _launcher.maxTryTimes = 0;
        _reply = input;
        var linesBefore = _device.Lines.Count;
        var start = _trace.Count;

        _launcher.StartRoutine(_launcher.PreGetCDNInfo());
        var deadline = DateTime.UtcNow + Timeout;
        string? outcome = null;
        while (outcome is null)
        {
            if (DateTime.UtcNow > deadline) throw new FuzzViolation($"the server query reached no outcome within {Timeout.TotalSeconds} s; messages: "
                + string.Join(",", _trace.Messages.Skip(start)));
            _device.Clock.Advance(1.0 / 30);
            _device.Engine.Tick();
            outcome = _trace.Messages.Skip(start).FirstOrDefault(Outcomes.Contains);
            if (outcome is null) Thread.Sleep(1);
        }
        _launcher.StopAllRoutines();

        var exceptions = _device.Lines.Skip(linesBefore).Where(l => l.StartsWith("Exception:", StringComparison.Ordinal)).ToArray();
        if (exceptions.Length > 0) throw new FuzzViolation("an exception reached the console: " + exceptions[0]);
    }

    public void Dispose()
    {
        _launcher.StopAllRoutines();
        LauncherState.Reset();
        _device.Dispose();
        _server.Dispose();
    }
}

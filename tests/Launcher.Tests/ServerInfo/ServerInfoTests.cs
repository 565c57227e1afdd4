/*
 * Runs the launcher's server query against a real local HTTP server and checks which settings it
 * stores, which message it ends with and how many requests it makes. A test calls Make first,
 * gives the server its Info and Manifest answers, then starts the PreGetCDNInfo routine and runs
 * frames until one of the three outcome messages arrives. The query asks for a settings reply,
 * takes the CDN path from it and fetches the version manifest from there; a failed pass starts
 * again with the settings request, up to six passes. Results land in static fields of Utility and
 * GameLog and in the launcher object, where the assertions read them.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Launcher.Tests.Config;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.ServerInfo;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// Utility, GameLog and sGetUpdateUrl are static: a second launcher running at the same time would
/// overwrite what a test is about to check.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class ServerInfoTests : IDisposable
{
    /// <summary>
    /// The messages that end a query, one of them per run: manifest read, game loaded without an
    /// update, or network alert. OutcomesSoFar drops every message that is not in this list.
    /// </summary>
    private static readonly string[] Outcomes = ["PreCheckUpdate", "LoadAssembly", "NetWorkError"];

    private readonly PreUpdateServer _server = new();
    /// <summary>
    /// Null until Make has run, which is why Dispose asks before it disposes.
    /// </summary>
    private LauncherHarness? _fixture;
    /// <summary>
    /// How many messages the launcher had sent when Make finished; OutcomesSoFar skips that many,
    /// so messages of the setup never count as an outcome.
    /// </summary>
    private int _startIndex;

    public void Dispose()
    {
        // The launcher goes first, so that it is no longer there to query the server when that
        // closes.
        _fixture?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The "!" only quiets the compiler: a test that uses F before Make gets a
    /// NullReferenceException.
    /// </summary>
    private LauncherHarness F => _fixture!;

    /// <summary>
    /// Gets a manifest's bytes by letting Utility.WriteFileVersion write a temporary file and
    /// reading it back, so the format is the one the launcher's own code produces. No names give a
    /// manifest of an empty map; a name given twice throws in Add.
    /// </summary>
    private static byte[] ManifestOf(params string[] names)
    {
        // The server's handlers call this while a test runs, so each call takes a file name of its
        // own.
        var path = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var map = new OrderedDictionary<string, BundleInfo>();
            foreach (var n in names) map.Add(n, new BundleInfo { name = n, crc = 1, size = 2 });
            Utility.WriteFileVersion(path, map);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a failed write still surfaces
            // with its own exception.
            File.Delete(path);
        }
    }

    /// <summary>A launcher whose configuration points at the test server, in a state the frame tick leaves alone.</summary>
    private void Make(RunningPlatform platform = RunningPlatform.Android, Action<DeviceSettingsBuilder>? settings = null, string? webpath = null)
    {
        var config = $"<c><node type=\"webpath\" id=\"1\" str=\"{webpath ?? _server.HostAndPort}\"/></c>";
        // The query itself, without a release index (the signed release has tests of its own).
        _fixture = new LauncherHarness(platform, settings: s =>
            {
                // Set before the caller's settings are applied, so a test can still override it.
                s.Set(global::GamePreUpdate.GamePreUpdate.RequireSignedReleaseSetting, false);
                settings?.Invoke(s);
            }, files: [("cache", "backgrounds/gcode.xml", LauncherHarness.Utf8(config))], running: true);
        // Ends the routines begun at startup, so that the query a test starts is the only one to
        // send requests and outcome messages.
        F.Launcher.StopAllRoutines();
        F.Launcher.OnMsgArrived(PreUpdateType.CheckFilesVersion);
        // The address is set here directly for the other platforms. The desktop test depends on
        // it: with a working address in place, an empty request list proves that the launcher
        // chose not to ask.
        if (platform != RunningPlatform.Android) global::GamePreUpdate.GamePreUpdate.sGetUpdateUrl = _server.BaseUrl + "/getPreUpdate.php";
        // Must come last, after the message sent above has been recorded.
        _startIndex = F.MessageNames.Count;
    }

    /// <summary>
    /// Returns without waiting for the query, but the routine's first step runs inside the call: on
    /// a desktop the outcome is there before any frame has run.
    /// </summary>
    private void Start() => F.Launcher.StartRoutine(F.Launcher.PreGetCDNInfo());

    private string[] OutcomesSoFar => F.MessageNames.Skip(_startIndex).Where(Outcomes.Contains).ToArray();

    /// <summary>
    /// Returns the first outcome only. A test that must rule out a second one runs more frames and
    /// compares OutcomesSoFar as a whole.
    /// </summary>
    private string RunToOutcome()
    {
        Start();
        F.Device.RunUntil(() => OutcomesSoFar.Length > 0, "the server query to end");
        return OutcomesSoFar[0];
    }

    /// <summary>
    /// Reads a static setting back as text, so that one theory can check strings, flags and numbers
    /// alike. "showLog" joins two flags, since hidelog has to switch both; an unknown name throws
    /// instead of passing as null.
    /// </summary>
    private static string? Field(string name) => name switch
    {
        "sCDNPath" => Utility.sCDNPath,
        "showLog" => $"{GameLog.showLog}/{Utility.sShowLog}",
        "sLoginDomain" => Utility.sLoginDomain,
        "sChargeDomain" => Utility.sChargeDomain,
        "IsIosAudit" => Utility.IsIosAudit.ToString(),
        "DevOpsPtId" => Utility.DevOpsPtId.ToString(CultureInfo.InvariantCulture),
        "sDirtyWordUrl" => Utility.sDirtyWordUrl,
        "sPrivacyUrl" => Utility.sPrivacyUrl,
        "sAgreementUrl" => Utility.sAgreementUrl,
        "sAgeHintMsg" => Utility.sAgeHintMsg,
        "IsCreateCode" => Utility.IsCreateCode.ToString(),
        "NewSvrName" => Utility.NewSvrName,
        _ => throw new ArgumentException(name),
    };

    // Each settings object is sent as the "Data" string of an accepted reply; CDN stands for the test server's CDN path.
    [Theory]
    [InlineData("""{"cdn":"CDN"}""", "sCDNPath", "CDN/")]
    [InlineData("""{"cdn":"CDN/"}""", "sCDNPath", "CDN//")]
    [InlineData("""{"hidelog":"1","cdn":"CDN"}""", "showLog", "False/False")]
    [InlineData("""{"hidelog":1,"cdn":"CDN"}""", "showLog", "False/False")]
    [InlineData("""{"hidelog":"0","cdn":"CDN"}""", "showLog", "True/True")]
    [InlineData("""{"loginhost":"login.example:99","chargehost":"pay.example","cdn":"CDN"}""", "sLoginDomain", "login.example:99")]
    [InlineData("""{"chargehost":"pay.example","cdn":"CDN"}""", "sChargeDomain", "pay.example")]
    [InlineData("""{"iosaudit":false,"cdn":"CDN"}""", "IsIosAudit", "True")]
    [InlineData("""{"cdn":"CDN"}""", "IsIosAudit", "False")]
    [InlineData("""{"ptid":12,"cdn":"CDN"}""", "DevOpsPtId", "12")]
    [InlineData("""{"ptid":"12","cdn":"CDN"}""", "DevOpsPtId", "12")]
    [InlineData("""{"ptid":"-7","cdn":"CDN"}""", "DevOpsPtId", "-7")]
    [InlineData("""{"ptid":"abc","cdn":"CDN"}""", "DevOpsPtId", "5")]
    [InlineData("""{"ptid":"99999999999","cdn":"CDN"}""", "DevOpsPtId", "5")]
    [InlineData("""{"dirtyword":"","cdn":"CDN"}""", "sDirtyWordUrl", null)]
    [InlineData("""{"dirtyword":"http://words.example/list","cdn":"CDN"}""", "sDirtyWordUrl", "http://words.example/list")]
    [InlineData("""{"cdn":"CDN","privacy":"p.html","agreement":"a.html"}""", "sPrivacyUrl", "p.html")]
    [InlineData("""{"cdn":"CDN","agreement":"a.html"}""", "sAgreementUrl", "a.html")]
    [InlineData("""{"cdn":"CDN","agehint":"适龄提示\\n第二行\\n"}""", "sAgeHintMsg", "适龄提示\n第二行\n")]
    [InlineData("""{"cdn":"CDN","createcode":"1"}""", "IsCreateCode", "True")]
    [InlineData("""{"cdn":"CDN","createcode":"yes"}""", "IsCreateCode", "False")]
    [InlineData("""{"cdn":"CDN","newsvrname":"新服"}""", "NewSvrName", "新服")]
    public void Settings_of_an_accepted_reply_are_stored(string settings, string field, string? expected)
    {
        Make();
        // Values no row sends, to tell "left alone" from "overwritten": the ptids "abc" and
        // "99999999999" must leave the 5, while an empty dirtyword must turn "old" into null.
        Utility.DevOpsPtId = 5;
        Utility.sDirtyWordUrl = "old";
        // The port is known only at run time, so the capital CDN is replaced here and in the
        // expected value. The match is case-sensitive and spares the "cdn" key. The launcher
        // appends a slash even after one: "CDN/" is stored as "CDN//".
        _server.Info = _ => (200, PreUpdateServer.Reply(settings.Replace("CDN", _server.Cdn, StringComparison.Ordinal)));
        _server.Manifest = _ => (200, ManifestOf("a.bin"));

        Assert.Equal("PreCheckUpdate", RunToOutcome());
        Assert.Equal(expected?.Replace("CDN", _server.Cdn, StringComparison.Ordinal), Field(field));
        // Shows that the pass went on to the manifest and kept its entries.
        Assert.Equal(["a.bin"], F.Launcher.m_preSvrVersions.Keys);
        Assert.Null(F.Launcher.wwwGetServerInfo);
    }

    /// <summary>
    /// The request line carries identifier and version. hidelog takes effect while the reply is
    /// being handled: the line about the received reply is still logged, those of the later steps
    /// are not.
    /// </summary>
    [Fact]
    public void The_request_names_the_app_and_hidden_logs_silence_the_rest_of_the_pass()
    {
        Make();
        _server.Info = _ => (200, PreUpdateServer.Reply($$"""{"hidelog":"1","cdn":"{{_server.Cdn}}"}"""));
        // A manifest without entries is still a valid one and ends in PreCheckUpdate.
        _server.Manifest = _ => (200, ManifestOf());

        Assert.Equal("PreCheckUpdate", RunToOutcome());
        Assert.Equal("/getPreUpdate.php?appid=com.corvane.test&appver=1.0.0", _server.Requests[0]);
        Assert.Equal("/cdn/FileVersionAndroid.json", _server.Requests[1]);
        var lines = F.Device.Lines;
        Assert.Contains(lines, l => l.StartsWith("Info: 获取获取CDN结束{", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("CDNPath = ", StringComparison.Ordinal) || l.Contains("开始获取pre版本", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fall into three groups. An ErrorCode of 0, as number or string, with a string as
    /// Data gives the path plus a slash. Another code ("00" is not "0"), a null reply or an empty
    /// cdn gives "/". A reply of the wrong shape, such as Data as an object or no cdn at all,
    /// throws while being read and leaves the path as it was.
    /// </summary>
    public static TheoryData<string, string, string> Replies => new()
    {
        // reply, the CDN path afterwards, the line logged about it
        { """{"ErrorCode":0,"Data":"{\"cdn\":\"http://h/c\"}"}""", "http://h/c/", "Info: CDNPath = http://h/c/" },
        { "\uFEFF  {\"ErrorCode\":\"0\",\"Data\":\"{\\\"cdn\\\":\\\"http://h/c\\\"}\"}\n ", "http://h/c/", "Info: CDNPath = http://h/c/" },
        // A byte-order mark inside the Data text must not turn the reply into "no update".
        { "{\"ErrorCode\":\"0\",\"Data\":\"\uFEFF{\\\"cdn\\\":\\\"http://h/c\\\"}\"}", "http://h/c/", "Info: CDNPath = http://h/c/" },
        { """{"ErrorCode":"1","Data":"{\"cdn\":\"http://h/c\"}"}""", "/", "Error: 获取cdn地址失败,或者解析格式错误" },
        { """{"ErrorCode":"00","Data":"{}"}""", "/", "Error: 获取cdn地址失败,或者解析格式错误" },
        { "null", "/", "Error: 获取cdn地址失败,或者解析格式错误" },
        { """{"ErrorCode":"0","Data":"{\"cdn\":\"\"}"}""", "/", "Info: CDNPath = /" },
        { """{"ErrorCode":"0","Data":{"cdn":"http://h/c"}}""", "", "Info: get SVRList exception: " },
        { """{"ErrorCode":"0","Data":"{\"loginhost\":\"l\"}"}""", "", "Info: get SVRList exception: " },
        { """{"ErrorCode":"0"}""", "", "Info: get SVRList exception: " },
        { """{"Data":"{}"}""", "", "Info: get SVRList exception: " },
        { "[1,2]", "", "Info: get SVRList exception: " },
        { "not json", "", "Info: get SVRList exception: " },
        { """{"ErrorCode":"0","Data":"not json"}""", "", "Info: get SVRList exception: " },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Each_reply_leaves_the_cdn_path_it_implies(string reply, string cdnPath, string line)
    {
        Make();
        // Starting from an empty path makes the exception rows visible: they expect "" because
        // nothing was stored, where the refused replies expect "/".
        Utility.sCDNPath = "";
        _server.Info = _ => (200, System.Text.Encoding.UTF8.GetBytes(reply));
        _server.Manifest = _ => (200, ManifestOf());

        Start();
        // The wait can rest on this line for each row, because a path is logged even after a
        // refused or unreadable reply.
        F.Device.RunUntil(() => _server.InfoRequests >= 1 && F.Device.Lines.Any(l => l.StartsWith("Info: CDNPath = ", StringComparison.Ordinal)),
            "the first reply to be read");
        // Stops the pass before it goes further: the hosts in the rows are made up, and a reply
        // that threw would be asked for again.
        F.Launcher.StopAllRoutines();

        Assert.Equal(cdnPath, Utility.sCDNPath);
        Assert.Contains(F.Device.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // A path of "/" means there is no update to fetch: the game loads after this reply,
        // without a manifest request and without a retry.
        if (cdnPath == "/")
        {
            Assert.Equal(["LoadAssembly"], OutcomesSoFar);
            Assert.Equal(0, _server.ManifestRequests);
            Assert.Null(F.Launcher.wwwGetServerInfo);
        }
    }

    /// <summary>
    /// The reply has no cdn entry, so reading it throws at the point where the launcher looks for
    /// one. What counts is the launcher's reading order: loginhost and ptid come before that point
    /// and stay, privacy and newsvrname come after it and keep their unset values.
    /// </summary>
    [Fact]
    public void Settings_before_a_missing_cdn_stay_and_those_after_it_are_not_stored()
    {
        Make();
        _server.Info = _ => (200, PreUpdateServer.Reply("""{"loginhost":"l.example","ptid":3,"privacy":"p.html","newsvrname":"n"}"""));

        Assert.Equal("LoadAssembly", RunToOutcome());
        Assert.Equal(("l.example", 3, null, ""), (Utility.sLoginDomain, Utility.DevOpsPtId, Utility.sPrivacyUrl, Utility.NewSvrName));
        // With no CDN path the bare manifest name is no address, so every pass fails until the budget is spent.
        Assert.Equal(6, _server.InfoRequests);
        Assert.Equal(0, _server.ManifestRequests);
    }

    /// <summary>
    /// The listener completes the connection but sends nothing, so only the request's time-out can
    /// end a try.
    /// </summary>
    [Fact]
    public void A_server_that_accepts_and_never_answers_ends_each_try_at_its_time_out_and_the_network_alert_follows()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Holds on to the accepted sockets. One that was collected would close its connection and
        // end the try before the time-out.
        var accepted = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.Socket>();
        _ = Task.Run(async () =>
        {
            while (true) accepted.Add(await silent.AcceptSocketAsync());
        });
        Make(settings: s => s.Set("preUpdateTimeoutSeconds", 0.3));
        // Replaces the address from the configuration, so it has to follow Make.
        global::GamePreUpdate.GamePreUpdate.sGetUpdateUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/getPreUpdate.php";
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Start();
        F.Device.RunUntil(() => OutcomesSoFar.Length > 0, "the server query to end", seconds: 20);

        Assert.Equal(["NetWorkError"], OutcomesSoFar);
        Assert.Equal(6u, F.Launcher.curTimes);
        // Real time, not frame time: six tries of 0.3 seconds take at least 1.8 seconds, and the
        // upper bound rules out a much longer default time-out.
        Assert.InRange(clock.Elapsed.TotalSeconds, 6 * 0.3, 10);
        Assert.True(F.Launcher.m_alertPanel!.Owner.ActiveSelf);
        foreach (var socket in accepted) socket.Dispose();
    }

    /// <summary>
    /// An empty body counts as a failure although its status is 200, and the budget of six passes
    /// is spent on it.
    /// </summary>
    [Fact]
    public void Six_empty_replies_end_in_one_network_error_after_the_sixth_request()
    {
        Make();
        _server.Info = _ => (200, []);

        Assert.Equal("NetWorkError", RunToOutcome());
        Assert.Equal(6, _server.InfoRequests);
        Assert.Equal(6u, F.Launcher.curTimes);

        // Gives a seventh request the chance to start, which the count below would then show.
        F.Device.RunFrames(30);
        // A request sent in those frames would be the launcher's latest; once it has ended the server has counted it.
        Assert.True(SpinWait.SpinUntil(() => F.Launcher.wwwGetServerInfo?.IsDone != false, TimeSpan.FromSeconds(TestDevice.DefaultDeadlineSeconds)),
            "the launcher's last server query did not end");
        F.Device.RunFrames(30);
        Assert.Equal(6, _server.InfoRequests);
        Assert.Equal(["NetWorkError"], OutcomesSoFar);
        Assert.True(F.Launcher.m_alertPanel!.Owner.ActiveSelf);
        // After a network error the last request stays in the field; the tests that end in
        // PreCheckUpdate or LoadAssembly find null there.
        Assert.NotNull(F.Launcher.wwwGetServerInfo);
    }

    [Theory]
    [InlineData("refused", "无法连接服务器")]
    [InlineData("error status", "服务器返回错误 (HTTP 503)")]
    [InlineData("empty reply", "")]
    public void The_network_alert_says_in_one_line_what_failed_under_its_unchanged_text(string situation, string line)
    {
        // A port that was free a moment ago refuses the connection.
        var closedPort = FreePort.Closed();
        // A null webpath makes the configuration point at the test server; only the "refused" case
        // leads elsewhere, so its Info answer is never asked for.
        Make(webpath: situation == "refused" ? "127.0.0.1:" + closedPort.ToString(CultureInfo.InvariantCulture) : null);
        _server.Info = _ => situation == "error status" ? (503, []) : (200, []);

        Assert.Equal("NetWorkError", RunToOutcome());
        Assert.Equal("请检查您的网络", F.Launcher.m_alertMsg!.Text);
        // An empty reply has neither a connection error nor an error status to report, so its
        // detail is empty, yet the detail's object stays active.
        Assert.Equal(line, F.Launcher.m_alertDetail!.Text);
        Assert.True(F.Launcher.m_alertDetail.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_server_that_answers_later_is_retried_without_back_off()
    {
        Make();
        // Requests 1 and 2 get a 503 and the third is answered. The manifest is therefore asked
        // for once, while curTimes counts all three passes.
        _server.Info = n => n < 3 ? (503, []) : (200, PreUpdateServer.Reply($$"""{"cdn":"{{_server.Cdn}}"}"""));
        _server.Manifest = _ => (200, ManifestOf("x.ab"));

        Assert.Equal("PreCheckUpdate", RunToOutcome());
        Assert.Equal((3, 1, 3u), (_server.InfoRequests, _server.ManifestRequests, F.Launcher.curTimes));
    }

    [Fact]
    public void The_manifest_comes_from_the_first_cdn_that_serves_it_and_that_cdn_serves_the_files_first()
    {
        Make();
        const string Down = "http://127.0.0.1:1/cdn";
        // The backup list is split at commas and its entries are trimmed. The launcher tries cdn,
        // then the backups in order, all within one pass, which is why curTimes stays at 1.
        _server.Info = _ => (200, PreUpdateServer.Reply($$"""{"cdn":"{{Down}}","cdnbackup":" http://127.0.0.1:1/other ,{{_server.Cdn}}"}"""));
        _server.Manifest = _ => (200, ManifestOf("x.ab"));

        Assert.Equal("PreCheckUpdate", RunToOutcome());
        Assert.Equal((1, 1, 1u), (_server.InfoRequests, _server.ManifestRequests, F.Launcher.curTimes));
        Assert.Equal(_server.Cdn + "/", Utility.sCDNPath);
        // The CDN that served the manifest becomes the main path; the two that failed become the
        // backups, in the order they were tried.
        Assert.Equal(new[] { Down + "/", "http://127.0.0.1:1/other/" }, Utility.sCDNBackupPaths);
        Assert.Equal(2, F.Device.Lines.Count(l => l.StartsWith("Error: 服务器版本文件获取失败 http://127.0.0.1:1/", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void A_manifest_that_always_fails_ends_in_load_assembly_after_the_sixth_pass(int status, bool unreadable)
    {
        Make();
        _server.Info = _ => (200, PreUpdateServer.Reply($$"""{"cdn":"{{_server.Cdn}}"}"""));
        _server.Manifest = _ => (status, unreadable ? "GCODEDATA\u0001"u8.ToArray() : []);

        Assert.Equal("LoadAssembly", RunToOutcome());
        // A failed manifest repeats the whole pass, so both counts reach six. The outcome is
        // LoadAssembly and not the network alert, because the server itself did answer.
        Assert.Equal((6, 6), (_server.InfoRequests, _server.ManifestRequests));
        Assert.Empty(F.Launcher.m_preSvrVersions);
        Assert.Null(F.Launcher.wwwGetServerInfo);
        var readErrors = F.Device.Lines.Count(l => l.StartsWith("Error: 服务器版本文件无法读取", StringComparison.Ordinal));
        // A 404 leaves nothing to parse, so only the 200 with unusable bytes logs a read error,
        // once a pass.
        Assert.Equal(unreadable ? 6 : 0, readErrors);

        F.Device.RunFrames(30);
        Assert.Equal(["LoadAssembly"], OutcomesSoFar);
    }

    [Fact]
    public void An_unreadable_manifest_is_fetched_again_by_a_new_pass()
    {
        Make();
        _server.Info = _ => (200, PreUpdateServer.Reply($$"""{"cdn":"{{_server.Cdn}}"}"""));
        // The first three bytes are no manifest. The second pass asks for the settings again as
        // well, hence two requests of each kind.
        _server.Manifest = n => (200, n == 1 ? [1, 2, 3] : ManifestOf("b.ab"));

        Assert.Equal("PreCheckUpdate", RunToOutcome());
        Assert.Equal((2, 2), (_server.InfoRequests, _server.ManifestRequests));
        Assert.Equal(["b.ab"], F.Launcher.m_preSvrVersions.Keys);
    }

    [Fact]
    public void The_manifest_is_read_two_tenths_of_a_second_after_its_request_completed()
    {
        Make();
        _server.Info = _ => (200, PreUpdateServer.Reply($$"""{"cdn":"{{_server.Cdn}}"}"""));
        _server.Manifest = _ => (200, ManifestOf("c.ab"));

        Start();
        // Time stands still until the manifest request is done and the pass has seen it.
        F.Device.RunUntil(() => F.Launcher.wwwGetServerInfo is { IsDone: true } w && w.Url.EndsWith(".json", StringComparison.Ordinal),
            "the manifest request to complete", frameSeconds: 0);
        // One more frame of zero length lets the routine notice the finished request and begin its
        // wait while the clock still stands.
        F.Device.RunFrames(1, 0);
        var done = F.Device.Engine.FrameTime;

        // 0.19 seconds are short of the 0.2, so nothing may have been read; the 0.02 of the next
        // frame bring the total to 0.21 and end the wait.
        F.Device.RunFrames(1, 0.19);
        Assert.Empty(OutcomesSoFar);
        Assert.Empty(F.Launcher.m_preSvrVersions);

        F.Device.RunFrames(1, 0.02);
        Assert.Equal(["PreCheckUpdate"], OutcomesSoFar);
        Assert.Equal(["c.ab"], F.Launcher.m_preSvrVersions.Keys);
        var arrived = F.TimedMessages.Last(m => m.Name == "PreCheckUpdate").Time;
        Assert.InRange(arrived - done, 0.2f, 0.22f);
    }

    [Theory]
    [InlineData(RunningPlatform.Windows)]
    [InlineData(RunningPlatform.OSX)]
    public void Desktop_platforms_load_the_game_at_once_without_a_request(RunningPlatform platform)
    {
        Make(platform);
        Start();
        // Checked before any frame has run: the message comes from the routine's first step, and
        // curTimes stays 0 because no pass was begun.
        Assert.Equal(["LoadAssembly"], OutcomesSoFar);
        F.Device.RunFrames(10);
        Assert.Empty(_server.Requests);
        Assert.Equal(0u, F.Launcher.curTimes);
    }
}

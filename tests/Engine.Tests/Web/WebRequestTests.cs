/*
 * Exercises WebRequest end to end: http replies from a local test server, files on disk, entries
 * inside zip archives, and asset bundles. Tests build a request, pass it to Fetch, and then check
 * Error, ResponseCode, Bytes and related results. Fetch sends from a routine on the Runner
 * component while the test device steps frames, so a request completes only as frames run.
 * Failures are expected as a non-empty Error on a finished request, not as exceptions out of the
 * routine. xUnit constructs the class anew per test case, so the engine, server and runner are not
 * shared between cases.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly TestEngine _t = new();
    private readonly TestHttpServer _server = new();
    private readonly Runner _runner;

    public WebRequestTests()
    {
        _runner = _t.Object("runner").AddComponent<Runner>();
        // The two Chinese characters take three UTF-8 bytes each and ", world" takes seven, so
        // this body is 13 bytes but 9 characters. The body limit cases depend on that 13.
        _server.Serve("/hello.txt", 200, Encoding.UTF8.GetBytes("你好, world"));
        _server.Serve("/teapot", 418, "short and stout"u8.ToArray());
        _server.Serve("/empty", 200, []);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _t.Dispose();
    }

    /// <summary>Sends from a routine and runs frames until the routine has resumed.</summary>
    private WebRequest Fetch(WebRequest request)
    {
        // These locals are captured by Body, which runs piecemeal inside RunUntil. Body sets
        // resumed last, so both frame numbers are final once the wait ends.
        var resumed = false;
        long sentFrame = 0, resumedFrame = 0;
        _runner.StartRoutine(Body());
        _t.Device.RunUntil(() => resumed, "the request is done: " + request.Url);
        Assert.True(request.IsDone);
        // Even a request that fails at once, such as one with a malformed address, must not resume
        // its routine within the frame that sent it.
        Assert.True(resumedFrame > sentFrame, "the routine resumed in a later frame");
        return request;

        IEnumerator Body()
        {
            sentFrame = _t.Engine.FrameCount;
            yield return request.Send();
            resumedFrame = _t.Engine.FrameCount;
            resumed = true;
        }
    }

    [Fact]
    public void Http_success_gives_the_reply_as_text_and_bytes_and_no_error()
    {
        var r = Fetch(WebRequest.Get(_server.BaseUrl + "/hello.txt"));

        Assert.Equal("", r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("你好, world", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("你好, world"), r.Bytes);
    }

    [Fact]
    public void An_empty_reply_is_success_with_empty_text()
    {
        var r = Fetch(WebRequest.Get(_server.BaseUrl + "/empty"));

        Assert.Equal("", r.Error);
        Assert.Equal("", r.Text);
        Assert.Empty(r.Bytes!);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/teapot", 418)]
    public void An_http_error_status_is_an_error_with_the_status(string path, int status)
    {
        var r = Fetch(WebRequest.Get(_server.BaseUrl + path));

        Assert.NotEqual("", r.Error);
        Assert.Contains(status.ToString(), r.Error);
        Assert.Equal(status, r.ResponseCode);
        // The reply body is kept although the status is an error. The /missing case was never
        // registered with Serve, so it also relies on the test server sending some body with its
        // 404.
        Assert.NotEmpty(r.Bytes!);
    }

    [Fact]
    public void A_refused_connection_is_an_error_without_a_status()
    {
        var r = Fetch(WebRequest.Get($"http://127.0.0.1:{FreePort.Closed()}/x"));

        Assert.NotEqual("", r.Error);
        // With no reply there is no status, so the code is 0 and Bytes is null. That differs from
        // an empty 200 reply, where Bytes is an empty array.
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void A_malformed_address_is_an_error()
    {
        // Get has to accept the bad address without throwing, because the problem is read from
        // Error after the request has gone through the routine like any other.
        Assert.NotEqual("", Fetch(WebRequest.Get("http://[not an address")).Error);
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")]
    [InlineData("")]
    public void A_file_is_read_through_a_file_address_or_a_plain_path(string prefix)
    {
        // WriteAllText creates no folders, so the data folder must already exist under the test
        // engine's root. The space in the name is there to exercise unescaping.
        var path = Path.Combine(_t.Root, "data", "plain file.txt");
        File.WriteAllText(path, "on disk");
        var url = prefix.Length == 0 ? path : prefix + path.TrimStart('/').Replace(" ", "%20");

        var r = Fetch(WebRequest.Get(url));

        Assert.Equal("", r.Error);
        Assert.Equal("on disk", r.Text);
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var r = Fetch(WebRequest.Get("file://" + Path.Combine(_t.Root, "nothing.txt")));

        Assert.NotEqual("", r.Error);
        Assert.Null(r.Bytes);
    }

    [Theory]
    [InlineData("assets/flash/1.jpg", true)]
    [InlineData("assets/flash/2.jpg", false)]
    [InlineData("assets/flash", false)]
    public void A_jar_address_reads_an_entry_of_a_zip_archive(string entry, bool exists)
    {
        var apk = Path.Combine(_t.Root, "app.apk");
        // The block form matters: a zip archive gets its central directory when it is disposed, so
        // it must be closed before the request reads it.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            // The trailing slash makes this a folder entry. Asking for assets/flash must then fail
            // just as the absent 2.jpg does.
            zip.CreateEntry("assets/flash/");
            using var s = zip.CreateEntry("assets/flash/1.jpg").Open();
            s.Write(Fixture.BlueJpeg);
        }

        var r = Fetch(WebRequest.Get($"jar:file://{apk}!/{entry}"));

        if (exists)
        {
            Assert.Equal("", r.Error);
            Assert.Equal(Fixture.BlueJpeg, r.Bytes);
        }
        else
        {
            Assert.NotEqual("", r.Error);
            Assert.Contains(entry, r.Error);
        }
    }

    /// <summary>
    /// The first address names an archive that does not exist; the second lacks the "!" that
    /// separates the archive from the entry.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///no/such/app.apk!/assets/a.txt")]
    [InlineData("jar:file:///no/bang/in/it")]
    public void A_jar_address_to_no_archive_is_an_error(string url)
    {
        Assert.NotEqual("", Fetch(WebRequest.Get(url)).Error);
    }

    [Fact]
    public void A_jar_address_to_a_file_that_is_not_a_zip_is_an_error()
    {
        var fake = Path.Combine(_t.Root, "fake.apk");
        File.WriteAllText(fake, "not a zip");

        Assert.NotEqual("", Fetch(WebRequest.Get($"jar:file://{fake}!/assets/a")).Error);
    }

    [Fact]
    public void The_bundle_variant_gives_a_bundle_and_registers_its_scenes()
    {
        // The bundle's single scene is called "remote" both in its asset name and in its JSON.
        // Fetching the bundle is enough to register it with the engine, with no further call.
        _server.Serve("/scene.zip", 200, AssetBundle.Build([
            new BundleAsset("scene/remote.json", BundleAssetKind.Scene, """{ "name": "remote", "objects": [ { "name": "r" } ] }"""u8.ToArray()),
        ]));

        var r = Fetch(WebRequest.GetAssetBundle(_server.BaseUrl + "/scene.zip"));

        Assert.Equal("", r.Error);
        Assert.NotNull(r.AssetBundle);
        Assert.True(_t.Engine.Scenes.Contains("remote"));
    }

    [Fact]
    public void The_bundle_variant_reports_a_reply_that_is_not_a_bundle()
    {
        var r = Fetch(WebRequest.GetAssetBundle(_server.BaseUrl + "/hello.txt"));

        // The download itself succeeds with status 200 here, so the error comes from treating the
        // text as a bundle.
        Assert.NotEqual("", r.Error);
        Assert.Null(r.AssetBundle);
    }

    /// <summary>
    /// A limit of 0 means no limit. The body is 13 bytes, so 13 still passes and 12 is the first
    /// limit that fails: the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(13, true)]
    [InlineData(12, false)]
    [InlineData(1, false)]
    public void A_reply_longer_than_the_body_limit_fails_and_says_so(long limit, bool whole)
    {
        var r = WebRequest.Get(_server.BaseUrl + "/hello.txt");
        // The limit is set between Get and Send, which Fetch calls.
        r.MaxBodyBytes = limit;

        Fetch(r);

        Assert.Equal(!whole, r.BodyTooLong);
        if (whole)
        {
            Assert.Equal("", r.Error);
            Assert.Equal(13, r.Bytes!.Length);
        }
        else
        {
            Assert.Equal($"the reply is longer than {limit} bytes", r.Error);
            // A body over the limit is dropped entirely rather than cut to the limit.
            Assert.Null(r.Bytes);
        }
    }

    [Fact]
    public void Nothing_is_reported_before_the_request_is_done()
    {
        var r = WebRequest.Get(_server.BaseUrl + "/hello.txt");

        Assert.False(r.IsDone);
        // Error is empty before sending as well as after success, so callers must look at IsDone
        // before taking an empty Error as success.
        Assert.Equal("", r.Error);
        Assert.Null(r.Bytes);
        r.Dispose();
        Assert.Throws<ObjectDisposedException>(() => r.Send());
    }

    /// <summary>
    /// Adds nothing to Component. It gives the tests an attached component on which to call
    /// StartRoutine.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}

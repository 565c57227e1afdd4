/*
 * Checks which server certificates the engine's web request accepts and how a refusal reaches the
 * caller. SettingsFor turns a named trust into device settings holding certificates of two test
 * authorities, and Fetch sends one request on a new engine and runs frames until it ends. Servers
 * here present certificates issued by _authority; _stranger supplies a trust that must not match
 * them.
 */
using System.Collections;
using System.Text.Json;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Web;

/// <summary>HTTPS through the engine's web request, against a real server whose certificate a test authority issued.</summary>
public sealed class WebRequestHttpsTests : IDisposable
{
    private readonly TestAuthority _authority = new();
    private readonly TestAuthority _stranger = new("Corvane stranger CA");

    public void Dispose()
    {
        _authority.Dispose();
        _stranger.Dispose();
    }

    public static TheoryData<string, bool> Trusts => new()
    {
        { "none", false },
        { "authority as PEM", true },
        { "authority as base64 DER", true },
        { "another authority", false },
        { "another authority and the authority", true },
    };

    [Theory]
    [MemberData(nameof(Trusts))]
    public async Task A_server_is_trusted_only_through_a_trusted_authority(string trust, bool works)
    {
        // Disposal runs in reverse order, so the server stops before the certificate it uses is
        // released.
        using var cert = _authority.IssueServer(["127.0.0.1", "localhost"]);
        await using var server = new TestHttpServer(cert);
        server.Serve("/hello.txt", 200, "over tls"u8.ToArray());

        var r = Fetch(SettingsFor(trust), server.BaseUrl + "/hello.txt");

        if (works)
        {
            Assert.Equal("", r.Error);
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal("over tls", r.Text);
        }
        else
        {
            Assert.NotEqual("", r.Error);
            // The connection is refused before any HTTP reply is read, so there is no status and
            // no body, just the error text.
            Assert.Equal(0, r.ResponseCode);
            Assert.Null(r.Bytes);
        }
    }

    public static TheoryData<string, string[], int> Faults => new()
    {
        // The certificate names another host than the one asked for.
        { "wrong host name", ["other.corvane.test"], 7 },
        { "address not named", ["localhost"], 7 },
        { "expired", ["127.0.0.1"], -1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_trusted_authority_does_not_excuse_other_faults(string fault, string[] names, int daysLeft)
    {
        using var cert = _authority.IssueServer(names, DateTimeOffset.UtcNow.AddDays(daysLeft));
        await using var server = new TestHttpServer(cert);
        server.Serve("/hello.txt", 200, "over tls"u8.ToArray());

        var r = Fetch(SettingsFor("authority as PEM"), server.BaseUrl + "/hello.txt");

        Assert.True(r.Error.Length > 0, fault + " was accepted");
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void A_setting_entry_that_is_no_certificate_is_the_request_error()
    {
        var settings = new DeviceSettings(new Dictionary<string, JsonElement>
        {
            [CertificateTrust.SettingName] = JsonSerializer.SerializeToElement(new[] { "not a certificate" }),
        });

        // No server is started for this address. The error must name the setting, which shows that
        // it comes from reading the trust and not from a failed connection.
        var r = Fetch(settings, "https://127.0.0.1:1/x");

        Assert.Contains(CertificateTrust.SettingName, r.Error);
    }

    [Fact]
    public void One_client_serves_each_distinct_trust()
    {
        var pem = CertificateTrust.Read(SettingsFor("authority as PEM"));
        var der = CertificateTrust.Read(SettingsFor("authority as base64 DER"));
        var other = CertificateTrust.Read(SettingsFor("another authority"));

        // PEM and base64 DER are two spellings of one certificate, so clients must be shared by
        // what is trusted and not by how the entry was written.
        Assert.Same(WebRequest.ClientFor(pem), WebRequest.ClientFor(der));
        Assert.NotSame(WebRequest.ClientFor(pem), WebRequest.ClientFor(other));
        Assert.NotSame(WebRequest.ClientFor(pem), WebRequest.ClientFor(CertificateTrust.SystemOnly));
        // Without the setting, Read returns the SystemOnly instance itself.
        Assert.Same(CertificateTrust.SystemOnly, CertificateTrust.Read(new DeviceSettings()));
    }

    /// <summary>
    /// For "none" the setting is left out altogether instead of being an empty list. An unknown
    /// name throws, so a mistyped row cannot pass as some other trust.
    /// </summary>
    private DeviceSettings SettingsFor(string trust)
    {
        string[] entries = trust switch
        {
            "none" => [],
            "authority as PEM" => [_authority.Pem],
            "authority as base64 DER" => [_authority.Base64Der],
            "another authority" => [_stranger.Pem],
            "another authority and the authority" => [_stranger.Pem, _authority.Base64Der],
            _ => throw new ArgumentException(trust),
        };
        if (entries.Length == 0) return new DeviceSettings();
        return new DeviceSettings(new Dictionary<string, JsonElement> { [CertificateTrust.SettingName] = JsonSerializer.SerializeToElement(entries) });
    }

    /// <summary>Sends from a routine on a device with <paramref name="settings"/> and runs frames until it is done.</summary>
    private static WebRequest Fetch(DeviceSettings settings, string url)
    {
        // The engine is disposed on return, while the request stays readable because its results
        // are kept on the request object.
        using var t = new TestEngine(settings: settings);
        var request = WebRequest.Get(url);
        var done = false;
        t.Object("runner").AddComponent<Runner>().StartRoutine(Body());
        t.Device.RunUntil(() => done, "the request is done: " + url);
        return request;

        IEnumerator Body()
        {
            // The routine resumes when the request ends, in success or failure, so done is set
            // either way and errors are left to the caller to check.
            yield return request.Send();
            done = true;
        }
    }

    /// <summary>
    /// Needs no behaviour of its own: StartRoutine is called on a component, and this one gives the
    /// routine its owner.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}

namespace Corvane.Demo;

/// <summary>Where everything lies in the demo's work folder.</summary>
public sealed class DemoLayout
{
    public DemoLayout(string root) => Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public string Root { get; }

    public string Keys => Path.Combine(Root, "keys");
    public string PrivateKey => Path.Combine(Keys, "demo-signing.pem");
    public string PublicKey => Path.Combine(Keys, "demo-signing.pub");

    /// <summary>The local certificate authority the demo's devices trust for HTTPS, and its private key.</summary>
    public string CaCertificate => Path.Combine(Keys, "demo-ca.crt");
    public string CaKey => Path.Combine(Keys, "demo-ca.key");

    /// <summary>The dev server's HTTPS certificate for 127.0.0.1 and localhost, issued by the authority.</summary>
    public string ServerCertificate => Path.Combine(Keys, "demo-server.crt");
    public string ServerKey => Path.Combine(Keys, "demo-server.key");

    /// <summary>Game builds made by the demo when none are given.</summary>
    public string Builds => Path.Combine(Root, "build");

    /// <summary>The splash image and movie, made once and kept while their recipe stays the same.</summary>
    public string Splash => Path.Combine(Root, "splash");

    /// <summary>Intermediate files, remade by every build.</summary>
    public string Stage => Path.Combine(Root, "stage");

    /// <summary>The folder <c>corvane serve --root</c> serves: the pre-update settings and the CDN.</summary>
    public string Server => Path.Combine(Root, "server");
    public string Cdn => Path.Combine(Server, DemoBuilder.CdnFolder);

    public string Profiles => Path.Combine(Root, "profiles");
    public string Profile(string platform) => Path.Combine(Profiles, platform + ".json");

    public string AndroidPackage => Path.Combine(Root, "android", "app.apk");
    public string AndroidData => Path.Combine(Root, "android", "data");
    public string IosPackage => Path.Combine(Root, "ios", "app");
    public string IosData => Path.Combine(Root, "ios", "data");
    public string DesktopPackage => Path.Combine(Root, "windows", "app");
    public string DesktopAssets => Path.Combine(DesktopPackage, "content");
    public string DesktopData => Path.Combine(Root, "windows", "data");

    /// <summary>What the last build was made from; an equal stamp means the content is up to date.</summary>
    public string Stamp => Path.Combine(Root, "demo-content.stamp");

    /// <summary>A summary of the last build for scripts: addresses and paths.</summary>
    public string Summary => Path.Combine(Root, "demo.json");
}

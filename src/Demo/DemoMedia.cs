namespace Corvane.Demo;

/// <summary>
/// The demo's media: the splash image and movie made at build time (<see cref="DemoSplash"/>), and
/// the two releases' committed backgrounds.
/// </summary>
internal sealed class DemoMedia
{
    public DemoMedia(string contentRoot, string splashFolder)
    {
        SplashImage = Require(splashFolder, DemoSplash.ImageName);
        SplashMovie = Require(splashFolder, DemoSplash.MovieName);
        BackgroundV1 = Require(contentRoot, "backgrounds/v1.png");
        BackgroundV2 = Require(contentRoot, "backgrounds/v2.png");
    }

    public string SplashImage { get; }
    public string SplashMovie { get; }
    public string BackgroundV1 { get; }
    public string BackgroundV2 { get; }

    public IEnumerable<string> All => [SplashImage, SplashMovie, BackgroundV1, BackgroundV2];

    private static string Require(string root, string name)
    {
        var path = Path.Combine(root, name);
        return File.Exists(path)
            ? path
            : throw new ArgumentException($"the demo media \"{name}\" is missing under \"{root}\"; pass the repository with --repo");
    }
}

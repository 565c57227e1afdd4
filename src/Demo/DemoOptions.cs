namespace Corvane.Demo;

/// <summary>What <see cref="DemoBuilder"/> builds and from what.</summary>
public sealed class DemoOptions
{
    /// <summary>The work folder; the phones' data folders inside it are kept across builds.</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>The dev server's port, written into the packaged launcher configuration.</summary>
    public int Port { get; init; } = DemoBuilder.DefaultPort;

    /// <summary>The dev server's HTTPS port, written into the iOS launcher configuration; 0 means <see cref="Port"/> + 1.</summary>
    public int HttpsPort { get; init; }

    /// <summary>The port HTTPS is served on.</summary>
    public int EffectiveHttpsPort => HttpsPort != 0 ? HttpsPort : Port + 1;

    /// <summary>The repository whose src/DemoGame holds the game and its media.</summary>
    public required string RepositoryRoot { get; init; }

    /// <summary>A folder with the built game of release 1; built into the work folder when null.</summary>
    public string? GameV1Directory { get; init; }

    /// <summary>A folder with the built game of release 2; built into the work folder when null.</summary>
    public string? GameV2Directory { get; init; }

    /// <summary>Rebuild even when nothing the content is made from has changed.</summary>
    public bool Force { get; init; }
}

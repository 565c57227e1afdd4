namespace Corvane.Formats;

/// <summary>The names of a platform's release index and its signature on the CDN, beside its manifest.</summary>
public static class ReleaseIndexNames
{
    /// <summary>"Release" + the platform title (as in the manifest's name, "Android" on Android) + ".json".</summary>
    public static string IndexFor(string platformTitle)
    {
        ArgumentException.ThrowIfNullOrEmpty(platformTitle);
        return "Release" + platformTitle + ".json";
    }

    /// <summary>The index's name followed by ".sig".</summary>
    public static string SignatureFor(string platformTitle) => EcdsaP256Signature.SignaturePathFor(IndexFor(platformTitle));

    /// <summary>"FileVersion" + the platform title + ".json": the manifest an index of that platform names.</summary>
    public static string ManifestFor(string platformTitle)
    {
        ArgumentException.ThrowIfNullOrEmpty(platformTitle);
        return "FileVersion" + platformTitle + ".json";
    }
}

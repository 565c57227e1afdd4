namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>What an attacker who controls the CDN does to the signed release 2 before a device asks.</summary>
public enum ReleaseAttack
{
    /// <summary>A CDN file flipped in one byte, its size kept.</summary>
    TamperedFile,

    /// <summary>The code package of release 1 (correctly code-signed) served in place of release 2's.</summary>
    FileFromOtherRelease,

    /// <summary>The index re-signed with an expiry in the past: a CDN holding devices on a release.</summary>
    ExpiredIndex,

    /// <summary>The index signed by a key the app does not trust.</summary>
    UntrustedKey,

    MissingSignature,

    /// <summary>A signature of 10 bytes.</summary>
    DamagedSignature,

    /// <summary>No index and no signature at all.</summary>
    MissingIndex,

    /// <summary>The manifest altered in one byte under the signed index.</summary>
    ManifestDiffers,
}

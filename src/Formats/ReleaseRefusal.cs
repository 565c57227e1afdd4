namespace Corvane.Formats;

/// <summary>Why a release index was not accepted; <see cref="None"/> when it was.</summary>
public enum ReleaseRefusal
{
    None,

    /// <summary>The CDN serves no index.</summary>
    Missing,

    /// <summary>The CDN serves no signature for the index.</summary>
    Unsigned,

    /// <summary>The signature is not 64 bytes.</summary>
    DamagedSignature,

    /// <summary>No trusted key made this signature over these bytes (altered index, or another signer).</summary>
    Untrusted,

    /// <summary>The app trusts no usable key.</summary>
    NoTrustedKey,

    /// <summary>Correctly signed, yet not a readable index of this format version.</summary>
    Damaged,

    /// <summary>An index for another platform's manifest.</summary>
    WrongManifest,

    /// <summary>A lower release number than the one the device last installed (rollback).</summary>
    Older,

    /// <summary>Past its expiry (a CDN holding devices on an old release).</summary>
    Expired,

    /// <summary>The manifest fetched differs in size or SHA-256 from the one the index names.</summary>
    ManifestMismatch,
}

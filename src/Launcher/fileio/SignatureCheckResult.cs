namespace Corvane.GameAssets;

/// <summary>Outcome of checking a code package against its signature.</summary>
public enum SignatureCheckResult
{
    /// <summary>A trusted key made the signature over exactly this package.</summary>
    Valid,

    /// <summary>There is no signature file beside the package.</summary>
    Missing,

    /// <summary>The signature is not 64 bytes, or could not be read.</summary>
    Damaged,

    /// <summary>No trusted key verifies the signature for this package (altered package, or another signer).</summary>
    Untrusted,

    /// <summary>The installed app trusts no usable key.</summary>
    NoTrustedKey,
}

namespace Corvane.Formats;

/// <summary>Outcome of checking signed bytes (a code package, a release index) against their signature.</summary>
public enum SignatureCheckResult
{
    /// <summary>A trusted key made the signature over exactly these bytes.</summary>
    Valid,

    /// <summary>There is no signature file beside the signed file.</summary>
    Missing,

    /// <summary>The signature is not 64 bytes, or could not be read.</summary>
    Damaged,

    /// <summary>No trusted key verifies the signature for these bytes (altered, or another signer).</summary>
    Untrusted,

    /// <summary>The installed app trusts no usable key.</summary>
    NoTrustedKey,
}

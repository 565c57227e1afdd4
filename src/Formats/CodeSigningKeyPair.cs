namespace Corvane.Formats;

/// <summary>
/// A signing key pair (code package and release index): the private key as PKCS#8 PEM ("-----BEGIN PRIVATE KEY-----"), to be
/// kept secret, and the public key as base64 SubjectPublicKeyInfo, to go into the device
/// profile's "trustedKeys".
/// </summary>
public sealed record CodeSigningKeyPair(string PrivateKeyPem, string PublicKey);

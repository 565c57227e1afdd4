using Corvane.Formats;
using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.FileIO;

public sealed class CodePackageSignatureTests
{
    private static readonly CodeSigningKeyPair Signer = CodePackageSignature.GenerateKeyPair();
    private static readonly CodeSigningKeyPair Stranger = CodePackageSignature.GenerateKeyPair();

    public enum Tamper
    {
        None,
        FlipPackageByte,
        FlipSignatureByte,
        ShortSignature,
        OtherSigner,
        NoKeys,
        GarbageKeysOnly,
    }

    [Theory]
    [InlineData(Tamper.None, SignatureCheckResult.Valid)]
    [InlineData(Tamper.FlipPackageByte, SignatureCheckResult.Untrusted)]
    [InlineData(Tamper.FlipSignatureByte, SignatureCheckResult.Untrusted)]
    [InlineData(Tamper.ShortSignature, SignatureCheckResult.Damaged)]
    [InlineData(Tamper.OtherSigner, SignatureCheckResult.Untrusted)]
    [InlineData(Tamper.NoKeys, SignatureCheckResult.NoTrustedKey)]
    [InlineData(Tamper.GarbageKeysOnly, SignatureCheckResult.NoTrustedKey)]
    public void Verify_accepts_only_the_exact_package_signed_by_a_trusted_key(Tamper tamper, SignatureCheckResult expected)
    {
        var package = new byte[4096];
        new Random(3).NextBytes(package);
        var signature = CodePackageSignature.Sign(package, tamper == Tamper.OtherSigner ? Stranger.PrivateKeyPem : Signer.PrivateKeyPem);
        Assert.Equal(CodePackageSignature.SignatureLength, signature.Length);
        string[] keys = [Convert.ToBase64String(new byte[] { 1, 2, 3 }), "not base64 at all", Signer.PublicKey];

        switch (tamper)
        {
            case Tamper.FlipPackageByte: package[2000] ^= 1; break;
            case Tamper.FlipSignatureByte: signature[10] ^= 1; break;
            case Tamper.ShortSignature: signature = signature[..63]; break;
            case Tamper.NoKeys: keys = []; break;
            case Tamper.GarbageKeysOnly: keys = keys[..2]; break;
        }

        Assert.Equal(expected, CodePackageSignature.Verify(package, signature, keys));
    }

    [Fact]
    public void The_public_key_of_a_private_key_is_the_one_generated_with_it()
    {
        Assert.Equal(Signer.PublicKey, CodePackageSignature.PublicKeyOf(Signer.PrivateKeyPem));
        Assert.Throws<ArgumentException>(() => CodePackageSignature.Sign([1], "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"));
    }
}

/*
 * Checks the decision whether a signed release index may be used, and the checks of file contents
 * against the sizes and digests it lists. The main theory builds a valid index, signature, key
 * list and installed release, changes one of them according to a Case value, and compares the
 * refusal with the expected one. Time is passed in as a fixed value, so expiry does not depend on
 * the clock. The other tests cover comparing manifest bytes with an index and hashing a file from
 * disk.
 */
using System.Text;

namespace Corvane.Formats.Tests;

public sealed class ReleaseIndexCheckTests
{
    /// <summary>
    /// Both pairs are generated once and shared by the theory's cases. Signer is the trusted side;
    /// Stranger makes a well-formed signature whose key is not in the list.
    /// </summary>
    private static readonly CodeSigningKeyPair Signer = EcdsaP256Signature.GenerateKeyPair();
    private static readonly CodeSigningKeyPair Stranger = EcdsaP256Signature.GenerateKeyPair();
    private static readonly DateTimeOffset Now = new(2027, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly byte[] Manifest = Encoding.ASCII.GetBytes("GCODEDATA manifest bytes");
    private const string ManifestName = "FileVersionAndroid.json";

    /// <summary>
    /// Good is the baseline, and the other values name one departure from it.
    /// </summary>
    public enum Case { Good, SameRelease, NoInstalled, Missing, Unsigned, ShortSignature, Stranger, NoKeys, FlippedIndexByte, Unreadable, OtherPlatform, Older, Expired, ExpiresNow }

    [Theory]
    [InlineData(Case.Good, ReleaseRefusal.None)]
    [InlineData(Case.SameRelease, ReleaseRefusal.None)]
    [InlineData(Case.NoInstalled, ReleaseRefusal.None)]
    [InlineData(Case.Missing, ReleaseRefusal.Missing)]
    [InlineData(Case.Unsigned, ReleaseRefusal.Unsigned)]
    [InlineData(Case.ShortSignature, ReleaseRefusal.DamagedSignature)]
    [InlineData(Case.Stranger, ReleaseRefusal.Untrusted)]
    [InlineData(Case.NoKeys, ReleaseRefusal.NoTrustedKey)]
    [InlineData(Case.FlippedIndexByte, ReleaseRefusal.Untrusted)]
    [InlineData(Case.Unreadable, ReleaseRefusal.Damaged)]
    [InlineData(Case.OtherPlatform, ReleaseRefusal.WrongManifest)]
    [InlineData(Case.Older, ReleaseRefusal.Older)]
    [InlineData(Case.Expired, ReleaseRefusal.Expired)]
    [InlineData(Case.ExpiresNow, ReleaseRefusal.Expired)]
    public void Check_accepts_only_a_current_trusted_release_for_this_manifest(Case c, ReleaseRefusal expected)
    {
        // An expiry equal to the current time already counts as expired; the index is valid only
        // strictly before that moment.
        var expires = c switch { Case.Expired => Now.AddSeconds(-1), Case.ExpiresNow => Now, _ => Now.AddDays(30) };
        var manifestName = c == Case.OtherPlatform ? "FileVersioniOS.json" : ManifestName;
        // The unreadable index has the right format name but version 9. It is still signed by
        // Signer, so the signature holds and the refusal comes from reading the contents.
        var index = c == Case.Unreadable
            ? Encoding.UTF8.GetBytes("{\"format\":\"corvane-release\",\"version\":9}")
            : ReleaseIndexCodec.Write(new ReleaseIndex(5, expires, new ReleaseFile(manifestName, Manifest.Length, Sha256Digest.Of(Manifest)), []));
        var signature = EcdsaP256Signature.Sign(index, (c == Case.Stranger ? Stranger : Signer).PrivateKeyPem);
        // This must follow the signing, so that the signature no longer fits. With an empty file
        // list the index ends in "[]", newline, "}", newline, so the flipped byte is a newline
        // that becomes 0x0B, which is not JSON white space. Expecting Untrusted rather than
        // Damaged shows that the signature is checked before the text is parsed.
        if (c == Case.FlippedIndexByte) index[^3] ^= 1;
        // A signature of the wrong length is reported as damaged, apart from one that has the
        // right form but fits no key.
        if (c == Case.ShortSignature) signature = signature[..63];
        // The index holds release 5. Installed 4 is an upgrade, 5 is the same release and still
        // accepted, 6 makes the index older, and null means there is nothing to compare with.
        long? installed = c switch { Case.SameRelease => 5, Case.NoInstalled => null, Case.Older => 6, _ => 4 };
        // The first key is malformed by its extra letter. It must be passed over so that the
        // second key is tried, and it must not count as Stranger's key. When the list has no
        // usable key at all, the answer is NoTrustedKey.
        var keys = c == Case.NoKeys ? new[] { "not a key" } : new[] { Stranger.PublicKey + "x", Signer.PublicKey };

        var verdict = ReleaseIndexCheck.Check(c == Case.Missing ? null : index, c == Case.Unsigned ? null : signature,
            keys, ManifestName, installed, Now);

        Assert.Equal(expected, verdict.Refusal);
        Assert.Equal(expected == ReleaseRefusal.None, verdict.Index is not null && verdict.Accepted);
        // Detail carries text for accepted releases too, not just for refusals.
        Assert.False(string.IsNullOrWhiteSpace(verdict.Detail));
    }

    [Fact]
    public void CheckManifest_names_a_size_or_digest_difference()
    {
        var index = new ReleaseIndex(1, Now, new ReleaseFile(ManifestName, Manifest.Length, Sha256Digest.Of(Manifest)), []);
        // Manifest is a shared static array, so the change is made on a copy. Flipping a bit keeps
        // the length, which leaves the digest as the only difference.
        var altered = (byte[])Manifest.Clone();
        altered[0] ^= 1;

        Assert.Null(ReleaseIndexCheck.CheckManifest(index, Manifest));
        Assert.Contains("SHA-256", ReleaseIndexCheck.CheckManifest(index, altered), StringComparison.Ordinal);
        // Dropping the first byte leaves 23 of 24 bytes, and the message then speaks of the size.
        Assert.Contains("bytes", ReleaseIndexCheck.CheckManifest(index, Manifest.AsSpan(1)), StringComparison.Ordinal);
    }

    [Fact]
    public void File_digest_matches_the_digest_of_its_bytes()
    {
        var path = Path.GetTempFileName();
        try
        {
            // 3 MiB plus 17 is 3,145,745 bytes, so a reader that works in power-of-two blocks ends
            // on a partial one. The fixed seed keeps the content the same on each run.
            var bytes = new byte[(3 << 20) + 17];
            new Random(4).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);

            var entry = ReleaseFile.Of("big.bin", path);

            Assert.Equal(bytes.Length, entry.Size);
            Assert.Equal(Sha256Digest.Of(bytes), entry.Sha256);
            Assert.True(entry.Matches(bytes));
            Assert.False(entry.Matches(bytes.AsSpan(1)));
            // The known digest of "abc", so the text form is the standard one.
            Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Sha256Digest.Of("abc"u8));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/*
 * Pins down the JSON text form of a release index, for writing and for reading. Writing must be
 * exact to the byte: fixed layout, files sorted by name, expiry in UTC. Reading is lenient about
 * layout, member order and unknown members, but refuses wrong types, missing or repeated members
 * and other versions with an InvalidDataException that names the reason. Sample builds the index
 * used by the writing test, and the two hash constants supply well-formed digests.
 */
using System.Text;

namespace Corvane.Formats.Tests;

public sealed class ReleaseIndexCodecTests
{
    /// <summary>
    /// Digests are 64 lower-case hex digits, and these two are easy to tell apart in expected text.
    /// </summary>
    private static readonly string HashA = new('a', 64);
    private static readonly string HashB = new string('0', 63) + "1";

    /// <summary>
    /// The expiry is given as 07:30 at +02:00 on purpose: the written form must be the same instant
    /// in UTC, 05:30Z.
    /// </summary>
    private static ReleaseIndex Sample(params ReleaseFile[] files) => new(
        7, new DateTimeOffset(2027, 1, 23, 7, 30, 0, TimeSpan.FromHours(2)),
        new ReleaseFile("FileVersionAndroid.json", 1234, HashA), files);

    [Fact]
    public void Write_gives_the_documented_bytes_and_reads_back_the_same_index()
    {
        // The files are handed over in reverse name order, and one name holds quotes, a backslash
        // and a control character, so this index exercises both sorting and escaping.
        var index = Sample(new ReleaseFile("z/last.bin", 0, HashB), new ReleaseFile("a \"q\"\\\u0001.png", 99, HashA));

        var bytes = ReleaseIndexCodec.Write(index);

        var expected =
            "{\n" +
            "  \"format\": \"corvane-release\",\n" +
            "  \"version\": 1,\n" +
            "  \"release\": 7,\n" +
            "  \"expires\": \"2027-01-23T05:30:00Z\",\n" +
            $"  \"manifest\": {{\"name\": \"FileVersionAndroid.json\", \"size\": 1234, \"sha256\": \"{HashA}\"}},\n" +
            "  \"files\": [\n" +
            $"    {{\"name\": \"a \\\"q\\\"\\\\\\u0001.png\", \"size\": 99, \"sha256\": \"{HashA}\"}},\n" +
            $"    {{\"name\": \"z/last.bin\", \"size\": 0, \"sha256\": \"{HashB}\"}}\n" +
            "  ]\n" +
            "}\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
        // Equality holds although the source index had its files in another order and its expiry
        // in another offset. DateTimeOffset compares instants, so 07:30+02:00 equals 05:30Z.
        Assert.Equal(index, ReleaseIndexCodec.Read(bytes));
        // Writing what was read gives identical bytes, so a signature over the bytes would survive
        // a read and rewrite.
        Assert.Equal(bytes, ReleaseIndexCodec.Write(ReleaseIndexCodec.Read(bytes)));
        Assert.EndsWith("\"files\": []\n}\n", Encoding.UTF8.GetString(ReleaseIndexCodec.Write(Sample())), StringComparison.Ordinal);
    }

    [Fact]
    public void Read_takes_any_layout_a_byte_order_mark_and_unknown_members()
    {
        // The files come before the format and version, so the reader cannot rely on member order.
        // Unknown members appear both inside a file entry ("later") and at the top level ("note").
        var text = $"\uFEFF{{\"files\":[{{\"sha256\":\"{HashB}\",\"size\":5,\"name\":\"x\",\"later\":1}}],\"release\":3,\"version\":1,"
            + $"\"format\":\"corvane-release\",\"expires\":\"2030-01-01T00:00:00Z\",\"manifest\":{{\"name\":\"m\",\"size\":1,\"sha256\":\"{HashA}\"}},\"note\":[]}}";

        var index = ReleaseIndexCodec.Read(Encoding.UTF8.GetBytes(text));

        Assert.Equal(3, index.Release);
        Assert.Equal(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero), index.Expires);
        Assert.Equal(new ReleaseFile("x", 5, HashB), index.Find("x"));
        // Looking up a name that is not listed gives null rather than an exception.
        Assert.Null(index.Find("y"));
    }

    /// <summary>
    /// The cases walk through the members in the order format, version, release, expires, manifest,
    /// files. Most texts are valid up to the faulty member and stop there, so they also fix the
    /// order of the checks: version 2 is reported before the absent release. The expiry must be
    /// written with Z, so an offset of +01:00 is refused. "twice" covers a repeated member as well
    /// as two files with one name.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"format\":\"other\"}", "\"format\"")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":2}", "version 2")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":-1}", "\"release\"")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":1.5}", "\"release\"")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":\"2\"}", "\"release\"")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"release\":3}", "twice")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00+01:00\"}", "\"expires\"")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00Z\"}", "\"manifest\" is missing")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00Z\",\"manifest\":{\"name\":\"m\",\"size\":1,\"sha256\":\"ABC\"}}", "SHA-256")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00Z\",\"manifest\":{\"name\":\"m\",\"size\":1,\"sha256\":\"HASH\"},\"files\":{}}", "not a list")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00Z\",\"manifest\":{\"name\":\"m\",\"size\":1,\"sha256\":\"HASH\"},\"files\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"HASH\"},{\"name\":\"a\",\"size\":2,\"sha256\":\"HASH\"}]}", "twice")]
    [InlineData("{\"format\":\"corvane-release\",\"version\":1,\"release\":2,\"expires\":\"2030-01-01T00:00:00Z\",\"manifest\":{\"name\":\"\",\"size\":1,\"sha256\":\"HASH\"},\"files\":[]}", "empty")]
    public void Read_refuses_what_is_not_an_index_of_this_version(string text, string reason)
    {
        // Attribute arguments must be constants, which HashA is not, so the texts carry the word
        // HASH and it is filled in here.
        var bytes = Encoding.UTF8.GetBytes(text.Replace("HASH", HashA, StringComparison.Ordinal));
        var ex = Assert.Throws<InvalidDataException>(() => ReleaseIndexCodec.Read(bytes));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_refuses_an_index_over_the_size_limit_before_parsing()
    {
        // An array of zero bytes is not JSON either. Getting "longer than" instead of "not JSON"
        // shows that the length is tested first; the limit itself is not exceeded until one byte
        // past MaxIndexBytes.
        var ex = Assert.Throws<InvalidDataException>(() => ReleaseIndexCodec.Read(new byte[ReleaseIndexCodec.MaxIndexBytes + 1]));
        Assert.Contains("longer than", ex.Message, StringComparison.Ordinal);
    }
}

/*
 * Pins down the text form of fault rules: what FaultRule.Parse accepts and refuses, and how
 * TryClaim uses up a rule's count.
 */
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

public sealed class FaultRuleTests
{
    /// <summary>
    /// The order is kind, value after "=" or ":", path prefix after "@", count after "#". A bare
    /// "500" is short for a status rule and leaves the value null, and the kind may be in upper
    /// case.
    /// </summary>
    [Theory]
    [InlineData("drop=1000", FaultKind.Drop, 1000L, null, null)]
    [InlineData("drop:10@/android/", FaultKind.Drop, 10L, "/android/", null)]
    [InlineData("stall", FaultKind.Stall, null, null, null)]
    [InlineData("stall=512@/cdn", FaultKind.Stall, 512L, "/cdn", null)]
    [InlineData("status", FaultKind.Status, null, null, null)]
    [InlineData("500@/getPreUpdate.php", FaultKind.Status, null, "/getPreUpdate.php", null)]
    [InlineData("status=503#2", FaultKind.Status, 503L, null, 2)]
    [InlineData("short=5@/a#1", FaultKind.Short, 5L, "/a", 1)]
    [InlineData("SLOW=4096", FaultKind.Slow, 4096L, null, null)]
    [InlineData("latency=50@/cdn/", FaultKind.Latency, 50L, "/cdn/", null)]
    public void ParsesKindValuePrefixAndCount(string text, FaultKind kind, long? value, string? prefix, int? times)
    {
        var rule = FaultRule.Parse(text);

        Assert.Equal((kind, value, prefix, times), (rule.Kind, rule.Value, rule.PathPrefix, rule.Times));
    }

    /// <summary>
    /// drop and latency need a value, unlike stall and status. A prefix must start with a slash,
    /// and a count must be at least 1.
    /// </summary>
    [Theory]
    [InlineData("explode")]
    [InlineData("drop")]
    [InlineData("drop=-1")]
    [InlineData("drop=ten")]
    [InlineData("slow=0")]
    [InlineData("latency")]
    [InlineData("status=42")]
    [InlineData("short=3@android")]
    [InlineData("drop=3@")]
    [InlineData("drop=3#0")]
    public void RejectsMalformedRules(string text)
    {
        var ex = Assert.Throws<FormatException>(() => FaultRule.Parse(text));
        Assert.Contains(text, ex.Message);
    }

    [Fact]
    public void ACountedRuleHitsOnlyThatManyMatchingRequests()
    {
        // The Replace yields "status@/a#2", with the count last.
        var rule = FaultRule.Parse("status#2@/a".Replace("#2@/a", "@/a#2"));

        // A path outside the prefix does not use up the count, so both claims remain for the /a
        // requests.
        Assert.False(rule.TryClaim("/b"));
        Assert.True(rule.TryClaim("/a/x"));
        Assert.True(rule.TryClaim("/a/y"));
        Assert.False(rule.TryClaim("/a/z"));
    }
}

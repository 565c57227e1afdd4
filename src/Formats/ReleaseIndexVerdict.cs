namespace Corvane.Formats;

/// <summary>The outcome of checking a release index: the index when accepted, else the reason and a short detail.</summary>
public sealed record ReleaseIndexVerdict(ReleaseRefusal Refusal, string Detail, ReleaseIndex? Index)
{
    public bool Accepted => Refusal == ReleaseRefusal.None;

    public static ReleaseIndexVerdict Accept(ReleaseIndex index) => new(ReleaseRefusal.None, "accepted", index);

    public static ReleaseIndexVerdict Refuse(ReleaseRefusal refusal, string detail, ReleaseIndex? index = null) => new(refusal, detail, index);

    /// <summary>The reason's one-word text used in log lines and tool output ("expired", "older", ...).</summary>
    public string ReasonText => Refusal switch
    {
        ReleaseRefusal.None => "accepted",
        ReleaseRefusal.Missing => "missing",
        ReleaseRefusal.Unsigned => "unsigned",
        ReleaseRefusal.DamagedSignature => "damaged signature",
        ReleaseRefusal.Untrusted => "untrusted",
        ReleaseRefusal.NoTrustedKey => "no trusted key",
        ReleaseRefusal.Damaged => "damaged",
        ReleaseRefusal.WrongManifest => "wrong manifest",
        ReleaseRefusal.Older => "older",
        ReleaseRefusal.Expired => "expired",
        ReleaseRefusal.ManifestMismatch => "manifest mismatch",
        _ => Refusal.ToString(),
    };
}

/// <summary>The answer of an injected hot fix.</summary>
public sealed class HotFixResult
{
    private static HotFixResult? sResult;

    public HotFixResultType type = HotFixResultType.continueOp;

    public object? result;

    /// <summary>
    /// One shared result, reset to <see cref="HotFixResultType.continueOp"/> with no value on every
    /// call. Not for concurrent callers: consume it before the next call.
    /// </summary>
    public static HotFixResult getSharedResult()
    {
        var r = sResult ??= new HotFixResult();
        r.type = HotFixResultType.continueOp;
        r.result = null;
        return r;
    }
}

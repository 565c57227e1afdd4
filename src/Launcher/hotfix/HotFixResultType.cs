/// <summary>What a hot fix tells the prepared method to do.</summary>
public enum HotFixResultType
{
    /// <summary>The hot fix took the method's place; return <see cref="HotFixResult.result"/>.</summary>
    returnOp = 0,

    /// <summary>Go on with the method's own body.</summary>
    continueOp = 1,
}

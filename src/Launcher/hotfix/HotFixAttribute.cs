/// <summary>Marks a method for hot-fix preparation and gives its key index. Data only.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property, Inherited = false)]
public sealed class HotFixAttribute : Attribute
{
    private readonly int m_keyIdx;

    public HotFixAttribute(int keyIdx) => m_keyIdx = keyIdx;

    public int keyIdx => m_keyIdx;
}

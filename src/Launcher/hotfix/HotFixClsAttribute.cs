/// <summary>Marks a class for hot-fix preparation and gives its key index. Data only.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class HotFixClsAttribute : Attribute
{
    private readonly int m_keyIdx;

    public HotFixClsAttribute(int keyIdx) => m_keyIdx = keyIdx;

    public int keyIdx => m_keyIdx;
}

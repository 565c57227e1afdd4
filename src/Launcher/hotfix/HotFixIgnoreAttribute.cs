/// <summary>Keeps a member out of hot-fix preparation.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field
    | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class HotFixIgnoreAttribute : Attribute
{
}

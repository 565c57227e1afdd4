namespace GameAsset;

/// <summary>The names of the content files another content file depends on.</summary>
[Serializable]
public sealed class DependenciesInfo
{
    public string[] deps = Array.Empty<string>();
}

namespace GameAsset;

/// <summary>The cheap check of a file the local manifest lists: it exists with the size of its record.</summary>
public static class LocalFileCheck
{
    /// <summary>True when <paramref name="path"/> is a file of exactly <paramref name="size"/> bytes. One file-system lookup; the content is not read.</summary>
    public static bool IsIntact(string path, uint size)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == size;
    }
}

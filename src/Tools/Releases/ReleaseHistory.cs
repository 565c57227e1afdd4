namespace Corvane.Tools.Releases;

/// <summary>The releases an origin folder has served, kept in a folder of the tool's own inside it.</summary>
public sealed class ReleaseHistory
{
    /// <summary>The folder under the origin's root; devices never ask for it.</summary>
    public const string FolderName = ".corvane";
}

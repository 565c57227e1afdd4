using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.Extract;

/// <summary>A temporary folder for one test, with the extraction queue emptied before and after.</summary>
public sealed class ExtractScratch : IDisposable
{
    private readonly TempFolder _folder;

    public ExtractScratch()
    {
        FileExtractManager.ResetForTests();
        _folder = new TempFolder("corvane-extract-");
    }

    public string Root => _folder.Root;

    public string PathOf(string relative) => _folder.PathOf(relative);

    public IReadOnlyList<string> Listing() => _folder.Listing();

    public void Dispose()
    {
        FileExtractManager.ResetForTests();
        _folder.Dispose();
    }
}


/*
 * Gives an extraction test its own folder by passing each call on to one TempFolder, which the
 * constructor creates and Dispose removes along with the wrapper.
 */
namespace Corvane.Launcher.Tests.Extract;

/// <summary>A temporary folder for one test, for extraction tests.</summary>
public sealed class ExtractScratch : IDisposable
{
    private readonly TempFolder _folder;

    public ExtractScratch()
    {
        _folder = new TempFolder("corvane-extract-");
    }

    public string Root => _folder.Root;

    public string PathOf(string relative) => _folder.PathOf(relative);

    public IReadOnlyList<string> Listing() => _folder.Listing();

    public void Dispose()
    {
        _folder.Dispose();
    }
}

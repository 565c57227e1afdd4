using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Corvane.Tools.Server;

/// <summary>The files of a <see cref="ContentRoot"/> for the static file support: plain files inside the root, nothing else.</summary>
internal sealed class ContentFiles(ContentRoot root) : IFileProvider
{
    public IFileInfo GetFileInfo(string subpath) =>
        root.Resolve(subpath, out _) is { } file ? new PhysicalFileInfo(new FileInfo(file)) : new NotFoundFileInfo(subpath);

    // Folders are never listed.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}

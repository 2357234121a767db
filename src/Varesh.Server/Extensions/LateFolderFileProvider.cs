using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Varesh.Server.Extensions;

/// <summary>
/// The files of a folder that may not exist yet: an instance on a fresh, read-only content root
/// serves nothing until the admin command line has made the folder, then its files, with no restart.
/// </summary>
internal sealed class LateFolderFileProvider(string folder) : IFileProvider
{
    private PhysicalFileProvider? _files;

    public IFileInfo GetFileInfo(string subpath) => Files()?.GetFileInfo(subpath) ?? new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => Files()?.GetDirectoryContents(subpath) ?? NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => Files()?.Watch(filter) ?? NullChangeToken.Singleton;

    private PhysicalFileProvider? Files()
    {
        if (_files is not null || !Directory.Exists(folder)) return _files;
        var files = new PhysicalFileProvider(folder);
        if (Interlocked.CompareExchange(ref _files, files, null) is not null) files.Dispose();
        return _files;
    }
}

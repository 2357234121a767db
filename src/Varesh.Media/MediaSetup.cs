using Varesh.Media.Browser;
using Varesh.Media.Gallery;
using Varesh.Media.Sharing;
using Varesh.Runtime.Hosting;

namespace Varesh.Media;

/// <summary>Installs this machine's gallery, share sheet and browser into an engine's media services, before its scene loads.</summary>
public static class MediaSetup
{
    /// <param name="folders">Where the albums go; by default the user's pictures and videos folders.</param>
    /// <param name="tools">Where the share sheet's programs are looked for; by default PATH.</param>
    public static MediaServices Install(Engine engine, GalleryFolders? folders = null, ToolFinder? tools = null)
    {
        var media = MediaServices.Of(engine);
        media.Gallery = new FolderGallery(engine, folders ?? GalleryFolders.FromEnvironment());
        media.ShareSheet = new BottomShareSheet(engine, tools ?? ToolFinder.FromEnvironment());
        media.Browser = new XdgBrowser(engine);
        return media;
    }
}

namespace Varesh.Runtime.Media;

/// <summary>A host with no gallery: every save is denied, and its completion still comes, on the main thread.</summary>
internal sealed class NoGallery(Engine engine) : IGallery
{
    public GalleryPermission SavePicture(Picture picture, string album, string fileName, Action<bool, string?> completed) => Deny(completed);

    public GalleryPermission SaveFile(string path, MediaKind kind, string album, string fileName, Action<bool, string?> completed) => Deny(completed);

    private GalleryPermission Deny(Action<bool, string?> completed)
    {
        engine.Log.Warning("There is no gallery on this host.");
        engine.MainThread.Post(() => completed(false, null));
        return GalleryPermission.Denied;
    }
}

namespace Varesh.Runtime.Media;

/// <summary>What a gallery says at once when asked to save; the names are logged as they stand.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}

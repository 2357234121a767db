namespace Varesh.Runtime.Media;

/// <summary>
/// The visitor's gallery: saves into an album (a folder of that name under the pictures or
/// videos folder). A name already taken gets a numbered suffix, so a save never overwrites an
/// earlier one, and a half-written copy never shows in the album. The call returns the
/// permission state at once; <c>completed(success, storedPath)</c> runs later on the main
/// thread (storedPath null on failure). Main thread only.
/// </summary>
public interface IGallery
{
    /// <summary>Saves a picture as PNG (RGB, no alpha) named <paramref name="fileName"/> in <paramref name="album"/>.</summary>
    GalleryPermission SavePicture(Picture picture, string album, string fileName, Action<bool, string?> completed);

    /// <summary>Copies an existing file into <paramref name="album"/> as <paramref name="fileName"/>.</summary>
    GalleryPermission SaveFile(string path, MediaKind kind, string album, string fileName, Action<bool, string?> completed);

    /// <summary>Removes, off the frame, what saves into <paramref name="album"/> left half done when the app was killed: only files of the gallery's own hidden names.</summary>
    void SweepLeftovers(string album) { }
}

namespace Varesh.App.Catalogue;

/// <summary>Any thread: a thumbnail from the device's store, its size checked from the header before it is decoded.</summary>
internal static class StoredPicture
{
    /// <summary>The picture, or why there is none: it is missing, no picture, or larger than any thumbnail should be.</summary>
    public static (Picture? Picture, string? Problem) Read(string path)
    {
        if (!File.Exists(path)) return (null, "it is not on the device");
        try
        {
            return PictureCodec.TryDecode(File.ReadAllBytes(path), CatalogueLimits.MaxThumbnailSide, out var picture, out var error)
                ? (picture, null)
                : (null, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }
}

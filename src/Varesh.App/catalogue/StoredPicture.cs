namespace Varesh.App.Catalogue;

/// <summary>Any thread: a thumbnail from the device's store, its size checked from the header before it is decoded.</summary>
internal static class StoredPicture
{
    /// <summary>
    /// The picture, decoded no larger than <paramref name="fitSide"/> a side, or why there is none:
    /// it is missing, no picture, or larger than any thumbnail should be. <c>Shrunk</c> says the
    /// file holds more than was decoded.
    /// </summary>
    public static (Picture? Picture, string? Problem, bool Shrunk) Read(string path, int fitSide = CatalogueLimits.MaxThumbnailSide)
    {
        if (!File.Exists(path)) return (null, "it is not on the device", false);
        try
        {
            var bytes = File.ReadAllBytes(path);
            return PictureCodec.TryDecode(bytes, CatalogueLimits.MaxThumbnailSide, fitSide, out var picture, out var error)
                ? (picture, null, PictureCodec.TryReadSize(bytes, out var width, out var height) && (width, height) != (picture.Width, picture.Height))
                : (null, error, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message, false);
        }
    }
}

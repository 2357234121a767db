using StbImageSharp;

namespace Varesh.Server.Content;

/// <summary>Loads a product's thumbnail: a PNG that decodes, of a sensible size.</summary>
public static class ThumbnailFile
{
    public const long MaxBytes = 20L * 1024 * 1024;
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException($"There is no thumbnail file at {path}.");
        if (new FileInfo(path).Length > MaxBytes) throw new ContentException($"The thumbnail {path} is larger than {MaxBytes} bytes.");
        return Check(File.ReadAllBytes(path), path);
    }

    public static byte[] Check(byte[] png, string source)
    {
        if (!png.AsSpan().StartsWith(Signature)) throw new ContentException($"The thumbnail {source} is not a PNG file.");
        var info = ImageInfo.FromStream(new MemoryStream(png));
        if (info is not { } size || size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
            throw new ContentException($"The thumbnail {source} must be a PNG of at most {MaxSide} × {MaxSide} pixels.");
        try
        {
            ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ContentException($"The thumbnail {source} does not decode: {e.Message}");
        }
        return png;
    }
}

namespace Varesh.Media.Camera;

/// <summary>
/// Reads a picture file that a visitor holds up to the scanner (one dropped on the window).
/// Any file may arrive, so it is read within limits and never throws; a large picture is decoded
/// smaller, as a camera would see it, so decoding stays quick and small. Safe from any thread.
/// </summary>
public static class PictureFile
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The longest side of the picture the scanner looks at.</summary>
    public const int MaxSide = 1600;

    /// <summary>The picture at <paramref name="path"/>, at most <see cref="MaxSide"/> a side, or null with the reason in <paramref name="error"/>.</summary>
    public static Picture? Read(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "there is no such file";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                error = $"the file is {info.Length / (1024 * 1024)} MB, more than the {MaxBytes / (1024 * 1024)} MB a picture may have";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the file cannot be read ({e.Message})";
            return null;
        }
        // Decoded straight to the scanner's size: a large PNG is never held whole.
        return PictureCodec.TryDecodeToFit(bytes, MaxSide, out var picture, out error) ? picture : null;
    }
}

namespace Varesh.Media.Camera;

/// <summary>
/// Reads a picture file that a visitor holds up to the scanner (one dropped on the window).
/// Any file may arrive, so it is read within limits and never throws; a large picture is made
/// smaller, as a camera would see it, so decoding stays quick. Safe from any thread.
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
        if (!PictureCodec.TryDecode(bytes, out var picture, out error)) return null;
        return Shrink(picture, MaxSide);
    }

    /// <summary>The picture scaled down by averaging so its longest side is at most <paramref name="maxSide"/>; itself when it already is.</summary>
    public static Picture Shrink(Picture picture, int maxSide)
    {
        var longest = Math.Max(picture.Width, picture.Height);
        if (longest <= maxSide) return picture;
        var width = Math.Max(1, (int)((long)picture.Width * maxSide / longest));
        var height = Math.Max(1, (int)((long)picture.Height * maxSide / longest));
        var result = new Picture(width, height);
        var source = picture.Pixels;
        var target = result.Pixels;
        Span<int> sum = stackalloc int[4];
        for (var y = 0; y < height; y++)
        {
            var y0 = (int)((long)y * picture.Height / height);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * picture.Height / height));
            for (var x = 0; x < width; x++)
            {
                var x0 = (int)((long)x * picture.Width / width);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * picture.Width / width));
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                    for (int sx = x0, p = (sy * picture.Width + x0) * 4; sx < x1; sx++, p += 4)
                        for (var c = 0; c < 4; c++) sum[c] += source[p + c];
                var n = (x1 - x0) * (y1 - y0);
                var t = (y * width + x) * 4;
                for (var c = 0; c < 4; c++) target[t + c] = (byte)(sum[c] / n);
            }
        }
        return result;
    }
}

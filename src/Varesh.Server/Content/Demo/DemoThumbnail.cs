using StbImageWriteSharp;

namespace Varesh.Server.Content.Demo;

/// <summary>A PNG thumbnail of a generated demo model: its side outline on a two-tone background.</summary>
internal static class DemoThumbnail
{
    private const int Size = 256;

    /// <summary>The side view of a frustum, scaled to fit the picture, standing on its lower edge.</summary>
    public static byte[] Outline(float bottom, float top, float height, (byte R, byte G, byte B) shape, (byte R, byte G, byte B) background)
    {
        var scale = Math.Min(0.75f * Size / height, 0.85f * Size / (2 * Math.Max(bottom, top)));
        var pixels = new byte[Size * Size * 4];
        var footY = Size * 7 / 8;
        var topY = footY - (int)(height * scale);
        for (var y = 0; y < Size; y++)
        {
            var along = (footY - y) / (float)(footY - topY);
            var halfWidth = (bottom + (top - bottom) * along) * scale;
            for (var x = 0; x < Size; x++)
            {
                var inside = y >= topY && y <= footY && MathF.Abs(x - Size / 2f) <= halfWidth;
                var shade = 1f - 0.25f * y / Size;
                var (r, g, b) = inside ? shape : background;
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(r * (inside ? 1f : shade));
                pixels[i + 1] = (byte)(g * (inside ? 1f : shade));
                pixels[i + 2] = (byte)(b * (inside ? 1f : shade));
                pixels[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, Size, Size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}

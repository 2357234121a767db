using QRCoder;
using Varesh.Content.Imaging;

namespace Varesh.Testing;

/// <summary>Pictures of QR codes made here: drawn from QRCoder's module matrix, then turned, placed, dimmed or blurred.</summary>
public static class QrPictures
{
    /// <summary>The code of <paramref name="text"/> with <paramref name="module"/> pixels a module and a four-module quiet zone.</summary>
    public static Picture Code(string text, int module = 6, Rgba? dark = null, Rgba? light = null)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix; // QRCoder's matrix already carries the quiet zone
        var size = matrix.Count * module;
        var picture = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                picture.SetPixel(x, y, matrix[y / module][x / module] ? dark ?? Rgba.Black : light ?? Rgba.White);
        return picture;
    }

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> frame of <paramref name="ground"/> with each code drawn centred at its point, turned by its angle.</summary>
    public static Picture Frame(int width, int height, Rgba ground, params (Picture Code, float X, float Y, float Degrees)[] codes)
    {
        var frame = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                frame.SetPixel(x, y, ground);
        foreach (var (code, cx, cy, degrees) in codes)
        {
            var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180);
            var half = code.Width * 0.75f;
            for (var y = (int)Math.Max(0, cy - half); y < Math.Min(height, cy + half); y++)
                for (var x = (int)Math.Max(0, cx - half); x < Math.Min(width, cx + half); x++)
                {
                    // Nearest pixel of the code under this frame pixel, turned back about the centre.
                    var dx = x - cx;
                    var dy = y - cy;
                    var u = (int)MathF.Floor(dx * cos - dy * sin + code.Width / 2f);
                    var v = (int)MathF.Floor(dx * sin + dy * cos + code.Height / 2f);
                    if (u >= 0 && v >= 0 && u < code.Width && v < code.Height) frame.SetPixel(x, y, code.GetPixel(u, v));
                }
        }
        return frame;
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> frame of <paramref name="ground"/> with the
    /// code seen in perspective: its corners (top left, top right, bottom right, bottom left) drawn at
    /// <paramref name="corners"/>, as a plaque on a wall looks from the side.
    /// </summary>
    public static Picture Slanted(Picture code, int width, int height, Rgba ground, params (float X, float Y)[] corners)
    {
        var toCode = ZXing.Common.PerspectiveTransform.quadrilateralToQuadrilateral(
            corners[0].X, corners[0].Y, corners[1].X, corners[1].Y, corners[2].X, corners[2].Y, corners[3].X, corners[3].Y,
            0, 0, code.Width, 0, code.Width, code.Height, 0, code.Height);
        var frame = Frame(width, height, ground);
        var point = new float[2];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                (point[0], point[1]) = (x + 0.5f, y + 0.5f);
                toCode.transformPoints(point);
                var (u, v) = ((int)MathF.Floor(point[0]), (int)MathF.Floor(point[1]));
                if (u >= 0 && v >= 0 && u < code.Width && v < code.Height) frame.SetPixel(x, y, code.GetPixel(u, v));
            }
        return frame;
    }

    /// <summary>A box blur of <paramref name="radius"/> pixels each way.</summary>
    public static Picture Blur(Picture source, int radius)
    {
        var result = new Picture(source.Width, source.Height);
        for (var y = 0; y < source.Height; y++)
            for (var x = 0; x < source.Width; x++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                for (var j = Math.Max(0, y - radius); j <= Math.Min(source.Height - 1, y + radius); j++)
                    for (var i = Math.Max(0, x - radius); i <= Math.Min(source.Width - 1, x + radius); i++)
                    {
                        var c = source.GetPixel(i, j);
                        (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
                    }
                result.SetPixel(x, y, new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
        return result;
    }
}

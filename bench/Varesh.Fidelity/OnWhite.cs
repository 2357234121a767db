using Varesh.Content.Imaging;

namespace Varesh.Fidelity;

/// <summary>
/// A render blended over white, as both measures look at it: RGB in 0–255 (not rounded) and
/// whether the renderer drew the pixel at all (alpha above zero).
/// </summary>
internal sealed class OnWhite
{
    private OnWhite(int width, int height, float[] rgb, bool[] drawn)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
        Drawn = drawn;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three floats a pixel, row by row from the top.</summary>
    public float[] Rgb { get; }

    public bool[] Drawn { get; }

    public static OnWhite From(Picture picture)
    {
        var count = picture.Width * picture.Height;
        var rgb = new float[count * 3];
        var drawn = new bool[count];
        var pixels = picture.Pixels;
        for (var i = 0; i < count; i++)
        {
            var alpha = pixels[i * 4 + 3] / 255f;
            drawn[i] = alpha > 0;
            for (var c = 0; c < 3; c++) rgb[i * 3 + c] = 255 + (pixels[i * 4 + c] - 255) * alpha;
        }
        return new OnWhite(picture.Width, picture.Height, rgb, drawn);
    }

    public static void RequireSameSize(OnWhite a, OnWhite b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"the pictures differ in size ({a.Width} × {a.Height} and {b.Width} × {b.Height})");
    }
}

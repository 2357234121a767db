using Varesh.Content.Imaging;

namespace Varesh.Fidelity;

/// <summary>
/// Ours | Cycles | difference, each over white. The difference is red where we draw (the
/// deeper, the larger the colour delta; these pixels are what the dB metric measures) and blue
/// where only Cycles draws.
/// </summary>
internal static class SideBySide
{
    private const int Gap = 4;
    private static readonly Rgba s_gap = new(128, 128, 128);

    public static Picture Compose(OnWhite ours, OnWhite cycles)
    {
        OnWhite.RequireSameSize(ours, cycles);
        int w = ours.Width, h = ours.Height;
        var picture = new Picture(w * 3 + Gap * 2, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                picture.SetPixel(x, y, Colour(ours.Rgb, i));
                picture.SetPixel(w + Gap + x, y, Colour(cycles.Rgb, i));
                picture.SetPixel(2 * (w + Gap) + x, y, Difference(ours, cycles, i));
            }
            for (var g = 0; g < Gap; g++)
            {
                picture.SetPixel(w + g, y, s_gap);
                picture.SetPixel(2 * w + Gap + g, y, s_gap);
            }
        }
        return picture;
    }

    private static Rgba Colour(float[] rgb, int i) =>
        new(Byte(rgb[i * 3]), Byte(rgb[i * 3 + 1]), Byte(rgb[i * 3 + 2]));

    private static Rgba Difference(OnWhite ours, OnWhite cycles, int i)
    {
        if (!ours.Drawn[i] && !cycles.Drawn[i]) return Rgba.White;
        // The square root spreads small deltas, the ones that separate good renders, over more shades.
        var strength = Math.Min(1, 2 * Math.Sqrt(ColourDelta.Between(ours.Rgb, cycles.Rgb, i) / ColourDelta.Max));
        var fade = Byte((float)(255 * (1 - strength)));
        return ours.Drawn[i] ? new Rgba(255, fade, fade) : new Rgba(fade, fade, 255);
    }

    private static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}

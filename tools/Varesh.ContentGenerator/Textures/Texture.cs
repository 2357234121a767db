namespace Varesh.ContentGenerator.Textures;

/// <summary>A texture painted pixel by pixel from a function of (u, v), then stored as a PNG.</summary>
internal static class Texture
{
    /// <summary>Colours 0 to 1; <paramref name="paint"/> gets the pixel centre's u and v (0 at the top left).</summary>
    public static Picture Paint(int width, int height, Func<float, float, Vector3> paint)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = paint((x + 0.5f) / width, (y + 0.5f) / height);
                var i = (y * width + x) * 4;
                picture.Pixels[i] = Byte(c.X);
                picture.Pixels[i + 1] = Byte(c.Y);
                picture.Pixels[i + 2] = Byte(c.Z);
                picture.Pixels[i + 3] = 255;
            }
        }
        return picture;
    }

    public static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>0 below <paramref name="edge0"/>, 1 above <paramref name="edge1"/>, smooth between.</summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>1 inside the band from <paramref name="from"/> to <paramref name="to"/>, with soft edges <paramref name="soft"/> wide.</summary>
    public static float Band(float x, float from, float to, float soft = 0.002f) => Smooth(from - soft, from + soft, x) * (1 - Smooth(to - soft, to + soft, x));

    /// <summary>Steps of four levels: the eye does not miss them in a noisy texture, and the PNG is a third smaller.</summary>
    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255 / 4) * 4, 0, 252);
}

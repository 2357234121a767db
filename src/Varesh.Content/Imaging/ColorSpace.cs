namespace Varesh.Content.Imaging;

/// <summary>The sRGB transfer function, both ways.</summary>
public static class ColorSpace
{
    public static float ToLinear(byte encoded) => ToLinear(encoded / 255f);

    public static float ToLinear(float encoded) =>
        encoded <= 0.04045f ? encoded / 12.92f : MathF.Pow((encoded + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear)
    {
        var c = Math.Clamp(linear, 0, 1);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    public static byte ToSrgbByte(float linear) => (byte)Math.Clamp(MathF.Round(ToSrgb(linear) * 255), 0, 255);
}

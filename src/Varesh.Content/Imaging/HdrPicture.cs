using System.Numerics;

namespace Varesh.Content.Imaging;

/// <summary>A picture of linear radiance: three floats (red, green, blue) a pixel, the top row first.</summary>
public sealed class HdrPicture
{
    public HdrPicture(int width, int height, float[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels is not null && pixels.Length != (long)width * height * 3)
            throw new ArgumentException($"{width} × {height} pixels take {(long)width * height * 3} floats, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new float[(long)width * height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Pixels { get; }

    public Vector3 GetPixel(int x, int y)
    {
        var i = ((long)y * Width + x) * 3;
        return new Vector3(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Vector3 radiance)
    {
        var i = ((long)y * Width + x) * 3;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2]) = (radiance.X, radiance.Y, radiance.Z);
    }

    public override string ToString() => $"{Width} × {Height} HDR picture";
}

namespace Varesh.Desktop.Studio;

/// <summary>
/// Drawing bigger and averaging down, on top of the painter's multisampled edges: each output
/// pixel is the mean of a square of shaded samples, so highlights and fine normal-map detail that
/// multisampling shades once a pixel do not sparkle. Samples are added in linear light (as a
/// camera's sensor or a path tracer adds light up) and weighted by their alpha, so edges against a
/// transparent background keep the model's colour and the background's share shows in alpha only.
/// </summary>
internal static class Supersampling
{
    /// <summary>At most this many samples a picture, and this many a side: what a software rasteriser draws in a moment.</summary>
    private const long MaxSamples = 4096L * 4096;
    private const int MaxSide = 8192;
    private const int MaxFactor = 2;
    private const int EncodeSteps = 16384;

    private static readonly float[] Decode = Enumerable.Range(0, 256).Select(i => ColorSpace.ToLinear((byte)i)).ToArray();
    private static readonly byte[] Encode = Enumerable.Range(0, EncodeSteps + 1).Select(i => ColorSpace.ToSrgbByte(i / (float)EncodeSteps)).ToArray();

    /// <summary>Samples a side for each output pixel of a picture this size.</summary>
    public static int Factor(int width, int height)
    {
        var byBudget = (int)Math.Sqrt(MaxSamples / ((double)width * height));
        return Math.Clamp(Math.Min(byBudget, MaxSide / Math.Max(width, height)), 1, MaxFactor);
    }

    /// <summary>
    /// Averages <paramref name="samples"/> (RGBA, <paramref name="factor"/> times the output's size,
    /// bottom row first as GL reads it, colour premultiplied by alpha as "over" blending onto a clear
    /// target leaves it) into a picture of straight alpha, top row first.
    /// </summary>
    public static Picture Reduce(ReadOnlySpan<byte> samples, int width, int height, int factor)
    {
        var picture = new Picture(width, height);
        var source = samples.ToArray();
        Parallel.For(0, height, y => ReduceRow(source, picture, y, factor));
        return picture;
    }

    private static void ReduceRow(byte[] source, Picture picture, int y, int factor)
    {
        var width = picture.Width;
        var stride = width * factor * 4;
        var count = factor * factor;
        var output = picture.Pixels.AsSpan(y * width * 4, width * 4);
        for (var x = 0; x < width; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < factor; sy++)
            {
                // Output row y from the top is sample rows counted from the bottom.
                var row = (picture.Height - 1 - y) * factor + (factor - 1 - sy);
                var i = row * stride + x * factor * 4;
                for (var sx = 0; sx < factor; sx++, i += 4)
                {
                    var alpha = source[i + 3];
                    if (alpha == 0) continue;
                    var weight = alpha / 255f;
                    if (alpha == 255)
                    {
                        r += Decode[source[i]];
                        g += Decode[source[i + 1]];
                        b += Decode[source[i + 2]];
                    }
                    else
                    {
                        r += Straight(source[i], alpha) * weight;
                        g += Straight(source[i + 1], alpha) * weight;
                        b += Straight(source[i + 2], alpha) * weight;
                    }
                    a += weight;
                }
            }
            var o = x * 4;
            if (a <= 0) continue;
            output[o] = Encode[(int)(Math.Min(r / a, 1) * EncodeSteps + 0.5f)];
            output[o + 1] = Encode[(int)(Math.Min(g / a, 1) * EncodeSteps + 0.5f)];
            output[o + 2] = Encode[(int)(Math.Min(b / a, 1) * EncodeSteps + 0.5f)];
            output[o + 3] = (byte)MathF.Round(a / count * 255);
        }
    }

    /// <summary>A premultiplied encoded channel as linear light without its alpha.</summary>
    private static float Straight(byte premultiplied, byte alpha) => Decode[Math.Min(255, (premultiplied * 255 + alpha / 2) / alpha)];
}

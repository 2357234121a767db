namespace Varesh.Media.Gif;

/// <summary>The encoder's knobs, as a quality value sets them; benchmarks also set them directly.</summary>
internal sealed record EncoderTuning(int Colors, int Tolerance, int RefineRounds, Dithering Dithering, int DitherStrength)
{
    public static EncoderTuning From(GifQuality q) => new(q.Colors, q.Tolerance, q.RefineRounds, q.Dithering, q.DitherStrength);
}

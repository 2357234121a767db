namespace Varesh.Media.Gif;

/// <summary>The encoder's knobs, as a quality value sets them; benchmarks also set them directly.</summary>
/// <param name="DitherAbove">A frame is dithered only when its palette's mean squared error per channel exceeds this.</param>
internal sealed record EncoderTuning(int Colors, int Tolerance, int RefineRounds, Dithering Dithering, int DitherStrength, double DitherAbove)
{
    public static EncoderTuning From(GifQuality q) => new(q.Colors, q.Tolerance, q.RefineRounds, q.Dithering, q.DitherStrength, q.DitherAbove);
}

namespace Varesh.Media.Gif;

/// <summary>How a sequence of frames becomes an animated GIF.</summary>
public sealed record GifEncoderSettings
{
    public GifQuality Quality { get; init; } = GifQuality.Best;

    /// <summary>Written as the loop count of the looping extension; 0 loops for ever.</summary>
    public int LoopCount { get; init; }

    public double FramesPerSecond { get; init; } = 15;

    /// <summary>
    /// Frames encoded side by side, on threads of lowered priority. By default a third of the
    /// cores: a recording still encodes in a fraction of ffmpeg's time, and the frame loop and
    /// the renderer keep the memory bandwidth and caches that more encoder threads would take
    /// from them (a lower priority does not give those back).
    /// </summary>
    public int Parallelism { get; init; } = Math.Max(1, Environment.ProcessorCount / 3);
}

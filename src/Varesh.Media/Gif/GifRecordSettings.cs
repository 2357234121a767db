namespace Varesh.Media.Gif;

/// <summary>What the next recording takes and how it is written.</summary>
public sealed record GifRecordSettings
{
    /// <summary>Keep the camera's aspect: the height follows from <see cref="Width"/>; otherwise frames are stretched to Width × Height.</summary>
    public bool AutoAspect { get; init; } = true;

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    /// <summary>Seconds recorded.</summary>
    public double Duration { get; init; } = 3.0;

    public int FramesPerSecond { get; init; } = 15;

    /// <summary>Written as the loop count of the GIF's looping extension (0 loops for ever).</summary>
    public int Loop { get; init; }

    /// <summary>1 to 100 on <see cref="GifQuality"/>'s scale.</summary>
    public int Quality { get; init; } = 100;

    /// <summary>Frames a recording holds: one per frame interval of the duration.</summary>
    public int FrameCount => Math.Max(1, (int)Math.Round(Duration * FramesPerSecond));

    internal void Validate()
    {
        if (Width is < 1 or > 4096 || Height is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(Width), "Frames are 1 to 4096 pixels a side.");
        if (!double.IsFinite(Duration) || Duration is <= 0 or > 60) throw new ArgumentOutOfRangeException(nameof(Duration), "A recording lasts up to 60 seconds.");
        if (FramesPerSecond is < 1 or > 60) throw new ArgumentOutOfRangeException(nameof(FramesPerSecond), "1 to 60 frames a second.");
        if (Loop is < 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(Loop), "The loop count is 0 to 65535.");
        _ = new GifQuality(Quality);
    }
}

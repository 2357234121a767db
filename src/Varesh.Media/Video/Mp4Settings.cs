namespace Varesh.Media.Video;

/// <summary>
/// What one MP4 recording is made with. A sample rate or channel count of 0 means no sound
/// track at all. The key-frame interval is in seconds.
/// </summary>
public sealed record Mp4Settings(
    int Width,
    int Height,
    int FrameRate,
    int SampleRate,
    int Channels,
    int BitRate,
    int KeyFrameInterval)
{
    public bool HasAudio => SampleRate > 0 && Channels > 0;

    /// <summary>Bytes of one RGBA frame as the recorder takes it.</summary>
    public int FrameBytes => checked(Width * Height * 4);

    /// <summary>Throws on settings no encoder can take; H.264 in 4:2:0 needs even sizes.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width % 2 != 0 || Height % 2 != 0)
            throw new ArgumentException($"The video size must be positive and even, not {Width} x {Height}.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(FrameRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(BitRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(KeyFrameInterval);
        ArgumentOutOfRangeException.ThrowIfNegative(SampleRate);
        if (Channels is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(Channels), Channels, "Mono or stereo only.");
    }
}

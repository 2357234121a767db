namespace Varesh.Runtime.Media;

/// <summary>
/// The host's sound output. Without an audio device it is silent and says so once in the log;
/// everything else behaves the same. Main thread only.
/// </summary>
public interface IAudioOutput
{
    bool HasDevice { get; }

    /// <summary>Samples per second the output plays at.</summary>
    int SampleRate { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    int Channels { get; }

    /// <summary>Starts playing <paramref name="clip"/>; the handle stops it.</summary>
    AudioPlayback Play(AudioClip clip, float volume, bool loop);
}

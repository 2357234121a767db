using Varesh.Media.Microphone;

namespace Varesh.Media.Video;

/// <summary>
/// Feeds what an audio source plays into a recorder's sound track. The source here plays the
/// microphone's clip, so the samples are taken from the capture as they arrive, stamped by
/// the one clock, mono spread over the track's channels. With <see cref="Mute"/> on, what is
/// recorded is not heard: the source's playback stays silent while the input exists.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly IDisposable? _listening;
    private short[] _spread = [];

    public AudioInput(Mp4Recorder recorder, RealtimeClock clock, AudioSource source, bool mute)
    {
        _ = clock; // the capture stamps its blocks with the same wall clock
        Mute = mute;
        var channels = recorder.Settings.Channels;
        var capture = Microphones.Of(source.Engine).Filling(source.Clip);
        _listening = capture?.Listen((block, count, firstTime) =>
        {
            if (channels == 1)
            {
                recorder.AddSamples(block.AsSpan(0, count), firstTime);
                return;
            }
            if (_spread.Length < count * channels) _spread = new short[count * channels];
            for (var i = 0; i < count; i++)
                for (var c = 0; c < channels; c++) _spread[i * channels + c] = block[i];
            recorder.AddSamples(_spread.AsSpan(0, count * channels), firstTime);
        });
        HasSound = capture is { HasDevice: true };
    }

    public bool Mute { get; }

    /// <summary>False when the source has no microphone behind it: the track is silence.</summary>
    public bool HasSound { get; }

    public void Dispose() => _listening?.Dispose();
}

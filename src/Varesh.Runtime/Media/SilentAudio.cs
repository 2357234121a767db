namespace Varesh.Runtime.Media;

/// <summary>The output when there is no audio device (headless, or a host whose device failed): plays for the clip's length on the app clock, heard by nobody.</summary>
public sealed class SilentAudio(Engine engine, string reason = "no audio device") : IAudioOutput
{
    public const int DefaultSampleRate = 48000;

    private bool _told;

    public bool HasDevice => false;

    public int SampleRate => DefaultSampleRate;

    public int Channels => 2;

    public AudioPlayback Play(AudioClip clip, float volume, bool loop)
    {
        if (!_told)
        {
            _told = true;
            engine.Log.Info($"Sounds are silent: {reason}.");
        }
        return new Silent(engine.Clock, loop ? double.PositiveInfinity : engine.Clock.Time + clip.Duration);
    }

    private sealed class Silent(FrameClock clock, double endsAt) : AudioPlayback
    {
        private bool _stopped;

        public override bool IsPlaying => !_stopped && clock.Time < endsAt;

        public override void Stop() => _stopped = true;
    }
}

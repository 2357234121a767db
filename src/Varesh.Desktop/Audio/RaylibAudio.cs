using System.Runtime.CompilerServices;
using Raylib_cs;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;

namespace Varesh.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once, the first time it plays;
/// a looping clip is started again when it ends, checked after every frame's drawing. Main
/// thread, between <see cref="Open"/> and <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Engine _engine;
    private readonly ConditionalWeakTable<AudioClip, Uploaded> _sounds = new();
    private readonly List<Playback> _looping = [];

    private RaylibAudio(Engine engine)
    {
        _engine = engine;
        engine.FrameDrawn += KeepLoopsGoing;
    }

    /// <summary>The device's output, or the silent one (said once in the log) when there is no device.</summary>
    public static IAudioOutput Open(Engine engine)
    {
        // Probing for a device that is not there fills standard error with the sound library's complaints.
        if (!MayHaveDevice()) return new SilentAudio(engine, "no sound card or sound server");
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(engine);
        return new SilentAudio(engine, "no audio device could be opened");
    }

    /// <summary>A sound card, or a PulseAudio (or PipeWire) server to talk to.</summary>
    private static bool MayHaveDevice()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool HasDevice => true;

    public int SampleRate => SilentAudio.DefaultSampleRate;

    public int Channels => 2;

    public AudioPlayback Play(AudioClip clip, float volume, bool loop)
    {
        var sound = _sounds.GetValue(clip, Upload).Sound;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
        var playback = new Playback(this, sound);
        if (loop) _looping.Add(playback);
        return playback;
    }

    private static Uploaded Upload(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound keeps its own copy of the samples.
            return new Uploaded(Raylib.LoadSoundFromWave(wave));
        }
    }

    private void KeepLoopsGoing()
    {
        for (var i = 0; i < _looping.Count; i++)
            if (!Raylib.IsSoundPlaying(_looping[i].Sound)) Raylib.PlaySound(_looping[i].Sound);
    }

    public void Dispose()
    {
        _engine.FrameDrawn -= KeepLoopsGoing;
        foreach (var (_, uploaded) in _sounds) Raylib.UnloadSound(uploaded.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed record Uploaded(Sound Sound);

    private sealed class Playback(RaylibAudio owner, Sound sound) : AudioPlayback
    {
        private bool _stopped;

        public Sound Sound { get; } = sound;

        public override bool IsPlaying => !_stopped && Raylib.IsSoundPlaying(Sound);

        public override void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            owner._looping.Remove(this);
            Raylib.StopSound(Sound);
        }
    }
}

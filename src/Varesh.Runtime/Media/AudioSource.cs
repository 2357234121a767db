namespace Varesh.Runtime.Media;

/// <summary>Plays a clip through the engine's audio output. What it plays stops when it is destroyed.</summary>
public sealed class AudioSource : Component
{
    private AudioPlayback? _playing;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1;

    public bool Loop { get; set; }

    /// <summary>Plays on, unheard.</summary>
    public bool Mute { get; set; }

    public bool IsPlaying => _playing?.IsPlaying == true;

    /// <summary>Plays <see cref="Clip"/> from its start, stopping what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _playing = MediaServices.Of(Engine).Audio.Play(Clip, Mute ? 0 : Math.Clamp(Volume, 0, 1), Loop);
    }

    public void Stop()
    {
        _playing?.Stop();
        _playing = null;
    }

    protected override void OnDestroy() => Stop();
}

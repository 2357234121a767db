namespace Varesh.Runtime.Media;

/// <summary>One clip playing on an output.</summary>
public abstract class AudioPlayback
{
    public abstract bool IsPlaying { get; }

    public abstract void Stop();
}

using System.Runtime.CompilerServices;
using Varesh.Media.Video;
using Varesh.Runtime.Hosting;

namespace Varesh.Media.Microphone;

/// <summary>
/// The app's microphone access, one per engine: start the default device into a looping
/// clip, read how far it has written, end it. Main thread. Only the default device exists
/// here; a device name other than null or empty is refused.
/// </summary>
public sealed class Microphones
{
    private static readonly ConditionalWeakTable<Engine, Microphones> All = new();

    private readonly Engine _engine;

    private Microphones(Engine engine) => _engine = engine;

    public static Microphones Of(Engine engine) => All.GetValue(engine, static e => new Microphones(e));

    /// <summary>The running capture of the default device, if started.</summary>
    public MicrophoneCapture? Current { get; private set; }

    /// <summary>Starts the default device (once; a second start gives the same clip) and returns the clip it fills.</summary>
    public AudioClip Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        RequireDefault(deviceName);
        if (Current is { } running) return running.Clip;
        Current = MicrophoneCapture.Start(loop, lengthSeconds, frequency, RealtimeClock.Of(_engine.Clock));
        _engine.Log.Info(Current.HasDevice ? $"Microphone: {Current.DeviceName}" : Current.Note!);
        return Current.Clip;
    }

    /// <summary>Where the device writes next in its clip; 0 before the first samples (and always without a device).</summary>
    public int GetPosition(string? deviceName)
    {
        RequireDefault(deviceName);
        return Current?.Position ?? 0;
    }

    public void End(string? deviceName)
    {
        RequireDefault(deviceName);
        Current?.End();
        Current = null;
    }

    /// <summary>The capture that fills <paramref name="clip"/>, for an input that takes its samples as they come.</summary>
    public MicrophoneCapture? Filling(AudioClip? clip) => Current is { } c && ReferenceEquals(c.Clip, clip) ? c : null;

    private static void RequireDefault(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) throw new ArgumentException($"Only the default microphone can be used, not \"{deviceName}\".", nameof(deviceName));
    }
}

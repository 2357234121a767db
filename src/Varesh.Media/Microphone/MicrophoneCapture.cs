using Varesh.Media.Video;

namespace Varesh.Media.Microphone;

/// <summary>
/// A running microphone: a capture thread reads the device every few milliseconds into a
/// looping clip (the clip a source plays) and hands each block, stamped by the real-time
/// clock with the time of its first sample, to whoever listens (a recorder's audio input).
/// Without a device it runs as well, silent: the clip stays empty, nothing is heard from it,
/// and <see cref="Note"/> says why.
/// </summary>
public sealed class MicrophoneCapture : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);

    private readonly OpenAlCaptureDevice? _device;
    private readonly RealtimeClock _clock;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread? _thread;
    private readonly object _listenersLock = new();
    private Action<short[], int, double>[] _listeners = [];
    private int _position;

    private MicrophoneCapture(OpenAlCaptureDevice? device, AudioClip clip, bool loop, RealtimeClock clock, string? note)
    {
        _device = device;
        _clock = clock;
        Clip = clip;
        Loop = loop;
        Note = note;
        if (device is null) return;
        device.Start();
        _thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
        _thread.Start();
    }

    /// <summary>Opens the default device at <paramref name="sampleRate"/>, mono, into a clip of <paramref name="seconds"/>.</summary>
    public static MicrophoneCapture Start(bool loop, int seconds, int sampleRate, RealtimeClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        var frames = checked(seconds * sampleRate);
        var clip = new AudioClip("Microphone", sampleRate, 1, new short[frames]);
        // The device's buffer sets how late samples arrive (the sound server fills it in
        // fragments of up to its size); 100 ms is ten times what the capture thread lets pile up.
        var device = OpenAlCaptureDevice.OpenDefault(sampleRate, sampleRate / 10, out var reason);
        return new MicrophoneCapture(device, clip, loop, clock, reason is null ? null : $"No microphone ({reason}): video is recorded without sound");
    }

    /// <summary>The clip the microphone fills, mono 16-bit at the rate it was started with.</summary>
    public AudioClip Clip { get; }

    public bool Loop { get; }

    public bool HasDevice => _device is not null;

    public string? DeviceName => _device?.Name;

    /// <summary>Why there is no sound, when there is no device.</summary>
    public string? Note { get; }

    /// <summary>Where in <see cref="Clip"/> the next sample goes: above 0 once the first samples have arrived.</summary>
    public int Position => Volatile.Read(ref _position);

    public bool IsRunning => _thread is { IsAlive: true };

    /// <summary>
    /// Calls <paramref name="onBlock"/> on the capture thread with each block (samples, count,
    /// clock time of its first sample) until the result is disposed. The array is reused after
    /// the call returns.
    /// </summary>
    public IDisposable Listen(Action<short[], int, double> onBlock)
    {
        lock (_listenersLock) _listeners = [.. _listeners, onBlock];
        return new Listening(this, onBlock);
    }

    /// <summary>Stops the device; the clip keeps what it holds.</summary>
    public void End()
    {
        _stop.Set();
#pragma warning disable RS0030 // the device thread sees the stop within one poll interval, and its device must be closed after it
        if (_thread is not null && Thread.CurrentThread != _thread) _thread.Join();
#pragma warning restore RS0030
        _device?.Dispose();
    }

    public void Dispose() => End();

    private void Unlisten(Action<short[], int, double> onBlock)
    {
        lock (_listenersLock) _listeners = _listeners.Where(l => l != onBlock).ToArray();
    }

    private void Run()
    {
        var block = new short[Clip.SampleRate];
        var rate = (double)Clip.SampleRate;
        while (!_stop.Wait(PollInterval))
        {
            var available = Math.Min(_device!.Available, block.Length);
            if (available <= 0) continue;
            _device.Read(block, available);
            // The newest sample was captured about now; the block began that much earlier.
            var firstTime = _clock.Now - available / rate;
            Store(block, available);
            foreach (var listener in Volatile.Read(ref _listeners)) listener(block, available, firstTime);
        }
    }

    private void Store(short[] block, int count)
    {
        var clip = Clip.Samples;
        var at = _position;
        for (var i = 0; i < count; i++)
        {
            if (at == clip.Length)
            {
                if (!Loop) break;
                at = 0;
            }
            clip[at++] = block[i];
        }
        Volatile.Write(ref _position, at == clip.Length && Loop ? 0 : at);
    }

    private sealed class Listening(MicrophoneCapture owner, Action<short[], int, double> onBlock) : IDisposable
    {
        public void Dispose() => owner.Unlisten(onBlock);
    }
}

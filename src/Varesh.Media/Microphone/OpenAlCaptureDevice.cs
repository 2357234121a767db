using Silk.NET.OpenAL;

namespace Varesh.Media.Microphone;

/// <summary>
/// A capture device of OpenAL Soft (16-bit mono). The capture calls are an extension that
/// every OpenAL 1.1 library has; they are looked up by name through the library's own
/// procedure lookup. Not thread-safe: one thread reads it.
/// </summary>
internal sealed unsafe class OpenAlCaptureDevice : IDisposable
{
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;
    private const int CaptureDeviceSpecifier = 0x310;

    private readonly ALContext _alc;
    private readonly Device* _device;
    private readonly delegate* unmanaged[Cdecl]<Device*, void> _start;
    private readonly delegate* unmanaged[Cdecl]<Device*, void> _stop;
    private readonly delegate* unmanaged[Cdecl]<Device*, void*, int, void> _read;
    private readonly delegate* unmanaged[Cdecl]<Device*, byte> _close;
    private bool _closed;

    private OpenAlCaptureDevice(ALContext alc, Device* device, string name)
    {
        _alc = alc;
        _device = device;
        Name = name;
        _start = (delegate* unmanaged[Cdecl]<Device*, void>)alc.GetProcAddress(null, "alcCaptureStart");
        _stop = (delegate* unmanaged[Cdecl]<Device*, void>)alc.GetProcAddress(null, "alcCaptureStop");
        _read = (delegate* unmanaged[Cdecl]<Device*, void*, int, void>)alc.GetProcAddress(null, "alcCaptureSamples");
        _close = (delegate* unmanaged[Cdecl]<Device*, byte>)alc.GetProcAddress(null, "alcCaptureCloseDevice");
    }

    public string Name { get; }

    /// <summary>Opens the default capture device with room for <paramref name="bufferFrames"/>; null with the reason when there is none.</summary>
    public static OpenAlCaptureDevice? OpenDefault(int sampleRate, int bufferFrames, out string? reason)
    {
        ALContext alc;
        try
        {
            alc = ALContext.GetApi(soft: false);
        }
        catch (Exception e) when (e is DllNotFoundException or FileNotFoundException or InvalidOperationException or Silk.NET.Core.Loader.SymbolLoadingException)
        {
            reason = $"OpenAL is not installed ({e.Message})";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*>)alc.GetProcAddress(null, "alcCaptureOpenDevice");
        if (open == null)
        {
            reason = "OpenAL has no capture";
            return null;
        }
        var device = open(null, (uint)sampleRate, FormatMono16, bufferFrames);
        if (device == null)
        {
            reason = "no capture device";
            return null;
        }
        var name = alc.GetContextProperty(device, (GetContextString)CaptureDeviceSpecifier) ?? "default";
        reason = null;
        return new OpenAlCaptureDevice(alc, device, name);
    }

    public void Start() => _start(_device);

    /// <summary>Frames captured and not yet read.</summary>
    public int Available
    {
        get
        {
            var count = 0;
            _alc.GetContextProperty(_device, (GetContextInteger)CaptureSamples, 1, &count);
            return count;
        }
    }

    /// <summary>Reads exactly <paramref name="frames"/> frames, which must be available.</summary>
    public void Read(short[] into, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, into.Length);
        fixed (short* p = into) _read(_device, p, frames);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _stop(_device);
        _close(_device);
    }
}

using System.Diagnostics;

namespace Varesh.Media.Video;

/// <summary>
/// ffmpeg decoding a file at its own pace (real time), in a loop when asked, into RGBA
/// pictures of a fixed size. The newest picture wins: a reader that falls behind skips,
/// never stalls the decoder. Kill it with <see cref="Dispose"/>.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private readonly Process _process;
    private readonly int _frameBytes;
    private readonly object _gate = new();
    private byte[] _ready;
    private byte[] _filling;
    private long _decoded;
    private string? _lastError;

    public VideoDecoder(string ffmpeg, string path, int width, int height, bool loop)
    {
        Width = width;
        Height = height;
        _frameBytes = checked(width * height * 4);
        _ready = new byte[_frameBytes];
        _filling = new byte[_frameBytes];
        var info = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error" };
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange([
            "-re", "-i", path, "-an",
            "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) _lastError = e.Data; };
        _process.Start();
        _process.BeginErrorReadLine();
        _ = Task.Factory.StartNew(Read, TaskCreationOptions.LongRunning);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pictures decoded so far.</summary>
    public long Decoded => Interlocked.Read(ref _decoded);

    /// <summary>True once ffmpeg has stopped (the end of a file not looped, or an error).</summary>
    public bool HasEnded { get; private set; }

    public string? LastError => _lastError;

    /// <summary>Copies the newest picture into <paramref name="into"/> when one came since <paramref name="seen"/>.</summary>
    public bool TryTake(byte[] into, ref long seen)
    {
        lock (_gate)
        {
            if (_decoded == seen) return false;
            seen = _decoded;
            Buffer.BlockCopy(_ready, 0, into, 0, _frameBytes);
            return true;
        }
    }

    private void Read()
    {
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                var got = 0;
                while (got < _frameBytes)
                {
                    var n = output.Read(_filling, got, _frameBytes - got);
                    if (n == 0) return;
                    got += n;
                }
                lock (_gate)
                {
                    (_ready, _filling) = (_filling, _ready);
                    _decoded++;
                }
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            HasEnded = true;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

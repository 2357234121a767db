using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Answers a render target's request for its pixels without waiting for the GPU: the drawn
/// target is copied into a pixel pack buffer behind a fence, and a later frame that finds the
/// fence passed maps the buffer and hands the picture over, rows turned top first. One read is
/// out at a time; a request that comes while one is out waits for the next. Main thread, with
/// the window open.
/// </summary>
internal sealed unsafe class TargetPixelReads : IDisposable
{
    private readonly GlReadback _gl;
    private uint _buffer;
    private int _bufferBytes;
    private nint _fence;
    private int _width;
    private int _height;
    private PixelRequest? _done;

    private TargetPixelReads(GlReadback gl) => _gl = gl;

    /// <summary>Null when this GL context cannot read back without waiting.</summary>
    public static TargetPixelReads? TryCreate() => GlReadback.TryLoad(out _) is { } gl ? new TargetPixelReads(gl) : null;

    public bool IsBusy => _done is not null;

    /// <summary>Starts reading the target just drawn into <paramref name="texture"/>; false while an earlier read is out.</summary>
    public bool Start(RenderTexture2D texture, int width, int height, PixelRequest done)
    {
        if (_done is not null) return false;
        var bytes = width * height * 4;
        if (bytes != _bufferBytes)
        {
            if (_buffer != 0) _gl.DeleteBuffer(_buffer);
            _buffer = _gl.NewPackBuffer(bytes);
            _bufferBytes = bytes;
        }
        // What raylib still holds in its batch belongs to the drawing being read.
        Rlgl.DrawRenderBatchActive();
        _fence = _gl.StartRead(texture.Id, _buffer, width, height);
        (_width, _height, _done) = (width, height, done);
        return true;
    }

    /// <summary>Hands over a finished read; call at the start of a frame, before anything is drawn.</summary>
    public void Collect()
    {
        if (_done is not { } done || !_gl.IsDone(_fence)) return;
        _gl.DeleteFence(_fence);
        _fence = 0;
        _done = null;
        var data = _gl.Map(_buffer, _bufferBytes);
        // A driver that will not map gives no frame; the next request tries again.
        if (data is null) return;
        var picture = done.Destination(_width, _height);
        var stride = _width * 4;
        var source = new ReadOnlySpan<byte>(data, _bufferBytes);
        for (var y = 0; y < _height; y++)
            source.Slice((_height - 1 - y) * stride, stride).CopyTo(picture.Pixels.AsSpan(y * stride, stride));
        _gl.Unmap();
        done.Done(picture);
    }

    public void Dispose()
    {
        if (_fence != 0) _gl.DeleteFence(_fence);
        if (_buffer != 0) _gl.DeleteBuffer(_buffer);
        (_fence, _buffer, _bufferBytes, _done) = (0, 0, 0, null);
    }
}

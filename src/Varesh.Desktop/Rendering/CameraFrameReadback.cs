using System.Drawing;
using Raylib_cs;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Makes the camera frames on the GPU: in a frame in which the AR camera drew the view's target
/// and a recorder listens, the target is copied into a frame texture, the overlay drawn over it,
/// and its pixels copied into one of a few pixel pack buffers; the copy runs while the frame
/// goes on. At the start of a later frame each finished buffer is mapped and copied into a pooled
/// camera frame for the recorders, rows turned top first. The frame never waits for the GPU:
/// when every buffer is still busy, the frame is dropped and counted. No allocation per frame.
/// Main thread, with the window open.
/// </summary>
internal sealed unsafe class CameraFrameReadback : IDisposable
{
    /// <summary>Buffers in flight: one being filled, one finishing, one spare for a slow driver.</summary>
    public const int Depth = 3;

    private struct Slot
    {
        public uint Buffer;
        public nint Fence;
        public double RenderedAt;
        public double AppTime;
        public long Frame;
    }

    private readonly GlReadback _gl;
    private readonly DrawListPainter _painter;
    private readonly Slot[] _slots = new Slot[Depth];
    private readonly DrawList _overlay = new();
    private RenderTexture2D _compose;
    private int _width;
    private int _height;
    private int _oldest;
    private int _pending;

    private CameraFrameReadback(GlReadback gl, DrawListPainter painter)
    {
        _gl = gl;
        _painter = painter;
    }

    /// <summary>Null, with the reason, when this GL context cannot read back asynchronously.</summary>
    public static CameraFrameReadback? TryCreate(DrawListPainter painter, out string? reason) =>
        GlReadback.TryLoad(out reason) is { } gl ? new CameraFrameReadback(gl, painter) : null;

    /// <summary>The overlay's draw list for this frame; the renderer fills it before <see cref="Capture"/>.</summary>
    public DrawList Overlay => _overlay;

    /// <summary>Hands every finished read to the recorders, oldest first. Call before drawing anything.</summary>
    public void Collect(CameraFrames frames)
    {
        while (_pending > 0)
        {
            ref var slot = ref _slots[_oldest];
            if (!_gl.IsDone(slot.Fence)) return;
            _gl.DeleteFence(slot.Fence);
            slot.Fence = 0;
            if (frames.HasSubscribers) Deliver(frames, slot);
            _oldest = (_oldest + 1) % Depth;
            _pending--;
        }
    }

    /// <summary>
    /// Copies <paramref name="texture"/>, the target as the 3D view drew it this frame, into the
    /// frame texture, draws the overlay over it and starts reading it back.
    /// </summary>
    public void Capture(CameraFrames frames, RenderTarget target, RenderTexture2D texture, RectangleF viewRect, FrameClock clock, long frame)
    {
        if (_pending == Depth)
        {
            frames.NoteDropped();
            return;
        }
        // Frames keep the target's full size while it draws at a lower scale, so a recording never changes size.
        EnsureSize(target.Width, target.Height);
        Rlgl.DrawRenderBatchActive();
        _gl.Blit(texture.Id, texture.Texture.Width, texture.Texture.Height, _compose.Id, _width, _height);
        if (_overlay.Count > 0 && viewRect.Width > 0)
        {
            // The overlay is laid out on the canvas; the frame shows the view's rectangle of it.
            var scale = _width / viewRect.Width;
            Raylib.BeginTextureMode(_compose);
            Blending.Begin();
            _painter.Paint(_overlay, scale, _width, _height, frame, new Vector2(-viewRect.X * scale, -viewRect.Y * scale));
            Blending.End();
            Raylib.EndTextureMode();
        }
        var index = (_oldest + _pending) % Depth;
        ref var slot = ref _slots[index];
        slot.Fence = _gl.StartRead(_compose.Id, slot.Buffer, _width, _height);
        // Stamped with the moment the frame shows, not when its drawing got this far: the sound is stamped by what it captures.
        slot.RenderedAt = clock.FrameWallTime;
        slot.AppTime = clock.Time;
        slot.Frame = frame;
        _pending++;
    }

    private void Deliver(CameraFrames frames, in Slot slot)
    {
        var frame = frames.Rent(_width, _height);
        if (frame is null) return;
        var bytes = _width * _height * 4;
        var data = _gl.Map(slot.Buffer, bytes);
        if (data is null)
        {
            frame.Release();
            frames.NoteDropped();
            return;
        }
        var stride = _width * 4;
        var source = new ReadOnlySpan<byte>(data, bytes);
        var destination = frame.Pixels.AsSpan();
        // GL reads rows bottom up; frames are top row first.
        for (var y = 0; y < _height; y++)
            source.Slice((_height - 1 - y) * stride, stride).CopyTo(destination.Slice(y * stride, stride));
        _gl.Unmap();
        frames.Publish(frame, slot.RenderedAt, slot.AppTime, slot.Frame);
    }

    private void EnsureSize(int width, int height)
    {
        if (width == _width && height == _height) return;
        DropReads();
        ReleaseGpu();
        _width = width;
        _height = height;
        _compose = ColorTargets.Load(width, height);
        for (var i = 0; i < Depth; i++) _slots[i].Buffer = _gl.NewPackBuffer(width * height * 4);
    }

    /// <summary>Forgets reads in flight (a resize, or the end).</summary>
    private void DropReads()
    {
        for (; _pending > 0; _pending--)
        {
            ref var slot = ref _slots[_oldest];
            if (slot.Fence != 0) _gl.DeleteFence(slot.Fence);
            slot.Fence = 0;
            _oldest = (_oldest + 1) % Depth;
        }
        _oldest = 0;
    }

    private void ReleaseGpu()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_compose);
        for (var i = 0; i < Depth; i++)
        {
            _gl.DeleteBuffer(_slots[i].Buffer);
            _slots[i].Buffer = 0;
        }
        _width = _height = 0;
    }

    public void Dispose()
    {
        DropReads();
        ReleaseGpu();
    }
}

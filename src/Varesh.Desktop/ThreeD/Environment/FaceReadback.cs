using Varesh.Desktop.Rendering;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Reads a capture's six faces back without stalling the frame: each face is copied into its
/// place in one pixel-pack buffer as it is drawn (the driver queues the copy), and the whole is
/// mapped only once the last copy's fence says the GPU has written it, a frame or more later.
/// Made once and reused. Main thread, with the window open.
/// </summary>
internal sealed unsafe class FaceReadback : IDisposable
{
    private readonly GlReadback _gl;
    private readonly uint _buffer;
    private readonly int _side;
    private nint _fence;

    public FaceReadback(int side)
    {
        _gl = GlReadback.TryLoad(out var reason) ?? throw new InvalidOperationException($"Reading a capture back needs OpenGL: {reason}.");
        _side = side;
        _buffer = _gl.NewPackBuffer(6 * FaceBytes);
    }

    private int FaceBytes => _side * _side * 4 * sizeof(float);

    /// <summary>Queues the copy of <paramref name="framebuffer"/>'s colour, face <paramref name="face"/> of the cube; the copies are read in order, so the last one's fence stands for all.</summary>
    public void Queue(uint framebuffer, int face)
    {
        if (_fence != 0) _gl.DeleteFence(_fence);
        _fence = _gl.StartRead(framebuffer, _buffer, _side, _side, GlReadback.Float, face * FaceBytes);
    }

    /// <summary>
    /// Copies the six faces into level 0 of <paramref name="into"/> once the GPU has written them:
    /// false, at once, while it has not. Throws when the driver refuses the mapping.
    /// </summary>
    public bool TryCopy(CubeImage into)
    {
        if (_fence == 0 || !_gl.IsDone(_fence)) return false;
        _gl.DeleteFence(_fence);
        _fence = 0;
        var mapped = (float*)_gl.Map(_buffer, 6 * FaceBytes);
        if (mapped is null) throw new InvalidOperationException("The capture's readback buffer could not be mapped.");
        var floats = FaceBytes / sizeof(float);
        for (var face = 0; face < 6; face++) new ReadOnlySpan<float>(mapped + face * floats, floats).CopyTo(into.Face(0, face));
        _gl.Unmap();
        return true;
    }

    public void Dispose()
    {
        if (_fence != 0) _gl.DeleteFence(_fence);
        _gl.DeleteBuffer(_buffer);
    }
}

using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Where a render target's 3D drawing goes before it lands in the target's texture, so that its
/// edges come out smooth: a multisampled framebuffer resolved by a blit where the driver has
/// them, else a picture of twice the size shrunk by a linear blit (each pixel the mean of four).
/// A drawing over a backdrop (the AR view's stand-in for a camera picture) on a software driver is
/// drawn with one sample and smoothed by a post-process instead: four samples of every backdrop
/// pixel cost as much as the rest of the frame there. One buffer per target size and way in use,
/// dropped when no longer drawn. Everything that reads a
/// target (the UI, photos, recorders) reads the resolved texture. Main thread, with the window open.
/// </summary>
internal sealed class AntialiasedTargets : IDisposable
{
    private const int WantedSamples = 4;
    private const int KeepFrames = 120;

    private readonly GlMultisample? _gl;
    private readonly int _samples;
    private readonly bool _software;
    private EdgeSmoothing? _smoothing;
    private readonly List<Buffer> _buffers = [];
    private Buffer? _drawing;

    public AntialiasedTargets()
    {
        _gl = GlMultisample.TryLoad(out var reason);
        _samples = _gl is null ? 0 : Math.Min(WantedSamples, _gl.MostSamples());
        _software = _gl?.IsSoftware() ?? false;
        Method = _gl is null ? $"none ({reason})" : _samples >= 2 ? $"{_samples}× multisampling" : "2 × 2 supersampling";
        if (_software) Method += ", and over a backdrop on this software driver, a post-process";
    }

    /// <summary>How edges are smoothed here, for the log.</summary>
    public string Method { get; }

    /// <summary>
    /// The framebuffer to draw a <paramref name="width"/> × <paramref name="height"/> target into,
    /// as a render texture whose size is the drawing's (twice the target's when supersampling);
    /// <see cref="Resolve"/> afterwards. Without GL calls for either way, <paramref name="into"/> itself.
    /// <paramref name="overBackdrop"/> says the scene fills the target with a backdrop first.
    /// </summary>
    public RenderTexture2D Begin(RenderTexture2D into, int width, int height, long frame, bool overBackdrop = false)
    {
        var smoothed = overBackdrop && _software && (_smoothing ??= new EdgeSmoothing()).Valid;
        _drawing = _gl is null ? null : Find(width, height, smoothed, frame);
        return _drawing?.Drawing ?? into;
    }

    /// <summary>Puts what was drawn since <see cref="Begin"/> into <paramref name="into"/>; call after the drawing's texture mode ended.</summary>
    public void Resolve(RenderTexture2D into)
    {
        if (_drawing is not { } buffer || _gl is null) return;
        var drawing = buffer.Drawing;
        if (buffer.Smoothed) _smoothing!.Apply(drawing, drawing.Depth, into, buffer.Width, buffer.Height);
        else _gl.Blit(drawing.Id, drawing.Texture.Width, drawing.Texture.Height, into.Id, buffer.Width, buffer.Height);
        _drawing = null;
    }

    private Buffer? Find(int width, int height, bool smoothed, long frame)
    {
        foreach (var b in _buffers)
            if (b.Width == width && b.Height == height && b.Smoothed == smoothed)
            {
                b.LastUsed = frame;
                return b;
            }
        var made = smoothed ? Single(width, height) : Make(width, height);
        if (made is not null)
        {
            made.LastUsed = frame;
            _buffers.Add(made);
        }
        return made;
    }

    /// <summary>One sample a pixel, at the target's size, its depth a texture too: the post-process reads both.</summary>
    private static unsafe Buffer? Single(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var single = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Raylib.UnloadRenderTexture(single);
            return null;
        }
        return new Buffer(width, height, single, () => Raylib.UnloadRenderTexture(single)) { Smoothed = true };
    }

    private Buffer? Make(int width, int height)
    {
        if (_samples >= 2 && _gl!.CreateMultisampled(width, height, _samples) is { } multisampled)
        {
            var (framebuffer, color, depth) = multisampled;
            var drawing = new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Width = width, Height = height, Mipmaps = 1 } };
            return new Buffer(width, height, drawing, () => _gl.Delete(framebuffer, color, depth));
        }
        var large = Raylib.LoadRenderTexture(width * 2, height * 2);
        if (large.Id == 0) return null;
        return new Buffer(width, height, large, () => Raylib.UnloadRenderTexture(large));
    }

    public void DropUnused(long frame)
    {
        for (var i = _buffers.Count - 1; i >= 0; i--)
        {
            if (frame - _buffers[i].LastUsed <= KeepFrames) continue;
            _buffers[i].Unload();
            _buffers.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var b in _buffers) b.Unload();
        _buffers.Clear();
        _smoothing?.Dispose();
    }

    private sealed class Buffer(int width, int height, RenderTexture2D drawing, Action unload)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public RenderTexture2D Drawing { get; } = drawing;

        /// <summary>Drawn with one sample and resolved by the post-process.</summary>
        public bool Smoothed { get; init; }

        public long LastUsed { get; set; }

        public void Unload() => unload();
    }
}

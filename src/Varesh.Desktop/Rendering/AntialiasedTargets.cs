using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Where a render target's 3D drawing goes before it lands in the target's texture, so that its
/// edges come out smooth: a multisampled framebuffer resolved by a blit where the driver has
/// them, else a picture of twice the size shrunk by a linear blit (each pixel the mean of four).
/// A drawing over a backdrop (the AR view's stand-in for a camera picture) on a software driver is
/// drawn with one sample and smoothed by a post-process instead: four samples of every backdrop
/// pixel cost as much as the rest of the frame there. Such a drawing may keep its layer (the
/// backdrop and what lies on it) while the view holds still, and later frames put it back and
/// smooth only what changed in front of it. One buffer per target size and way in use,
/// dropped when no longer drawn. Everything that reads a
/// target (the UI, photos, recorders) reads the resolved texture. Main thread, with the window open.
/// </summary>
internal sealed class AntialiasedTargets : IDisposable
{
    private const int WantedSamples = 4;
    private const int KeepFrames = 120;
    private const int SmoothingReach = 6;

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

    /// <summary>
    /// Puts what was drawn since <see cref="Begin"/> into <paramref name="into"/>; call after the drawing's
    /// texture mode ended. <paramref name="changed"/>: the layer was put back by <see cref="Restore"/> and
    /// only this part of the drawing differs from it, so the rest is the kept layer's smoothed picture.
    /// <paramref name="edges"/>: where the drawing's silhouettes can lie, else anywhere.
    /// </summary>
    public void Resolve(RenderTexture2D into, PixelRect? changed = null, SmoothingRegions? edges = null)
    {
        if (_drawing is not { } buffer || _gl is null) return;
        var drawing = buffer.Drawing;
        if (buffer.Smoothed && changed is { } part && buffer.Layer is { } layer)
        {
            _gl.Copy(layer.Smoothed.Id, into.Id, buffer.Width, buffer.Height, depth: false);
            // Smoothing a pixel reads its neighbours up to four pixels away.
            var around = Grown(part, SmoothingReach, buffer);
            if (!around.IsEmpty) _smoothing!.Apply(drawing, drawing.Depth, into, buffer.Width, buffer.Height, around);
            // Only the changed part differs from the layer: putting it back leaves the drawing holding the layer for the next frame.
            var drawn = Grown(part, 1, buffer);
            if (!drawn.IsEmpty) _gl.Copy(layer.Picture.Id, drawing.Id, buffer.Height, drawn, depth: true);
        }
        else if (buffer.Smoothed)
        {
            buffer.HoldsLayer = false;
            Smooth(drawing, into, buffer, edges);
        }
        else
        {
            _gl.Blit(drawing.Id, drawing.Texture.Width, drawing.Texture.Height, into.Id, buffer.Width, buffer.Height);
        }
        _drawing = null;
    }

    /// <summary>
    /// Whether the drawing in progress should keep its layer, now drawn, as <paramref name="key"/>: only a
    /// single-sample drawing (the software driver's), and only when the frame before drew the same
    /// layer, so a view in motion pays no copy.
    /// </summary>
    public bool ShouldKeep(ulong key)
    {
        if (_drawing is not { Smoothed: true } buffer) return false;
        var repeated = buffer.LastLayer == key;
        buffer.LastLayer = key;
        return repeated && buffer.Layer?.Key != key;
    }

    /// <summary>
    /// Keeps a copy of the drawing so far (colour and depth) and its smoothed picture as <paramref name="key"/>; with no texture mode in force.
    /// <paramref name="edges"/>: where the layer's silhouettes can lie, else anywhere.
    /// </summary>
    public void Keep(ulong key, SmoothingRegions? edges = null)
    {
        if (_drawing is not { Smoothed: true } buffer || _gl is null) return;
        if (buffer.Layer is null)
        {
            var picture = ColorTargets.TryLoad(buffer.Width, buffer.Height, withDepth: true);
            var smoothed = ColorTargets.TryLoad(buffer.Width, buffer.Height, withDepth: false);
            if (picture is null || smoothed is null)
            {
                if (picture is { } p) Raylib.UnloadRenderTexture(p);
                if (smoothed is { } s) Raylib.UnloadRenderTexture(s);
                return;
            }
            buffer.Layer = new KeptLayer(picture.Value, smoothed.Value);
        }
        var layer = buffer.Layer;
        _gl.Copy(buffer.Drawing.Id, layer.Picture.Id, buffer.Width, buffer.Height, depth: true);
        Smooth(layer.Picture, layer.Smoothed, buffer, edges);
        layer.Key = key;
        buffer.HoldsLayer = false;
    }

    /// <summary>
    /// Smooths <paramref name="from"/> into <paramref name="into"/>: a plain copy, then the pass only where
    /// <paramref name="edges"/> says silhouettes can lie, which on a software rasteriser costs a fraction of a pass over every pixel.
    /// </summary>
    private void Smooth(RenderTexture2D from, RenderTexture2D into, Buffer buffer, SmoothingRegions? edges)
    {
        if (edges is not { Everywhere: false })
        {
            _smoothing!.Apply(from, from.Depth, into, buffer.Width, buffer.Height);
            return;
        }
        _gl!.Copy(from.Id, into.Id, buffer.Width, buffer.Height, depth: false);
        _smoothing!.Apply(from, from.Depth, into, buffer.Width, buffer.Height, edges);
    }

    private static PixelRect Grown(PixelRect part, int by, Buffer buffer) =>
        new PixelRect(part.Left - by, part.Top - by, part.Right + by, part.Bottom + by).Intersect(new PixelRect(0, 0, buffer.Width, buffer.Height));

    /// <summary>Whether the drawing in progress is smoothed by the post-process, which needs to know where its edges lie.</summary>
    public bool PostProcesses => _drawing is { Smoothed: true };

    /// <summary>Whether the drawing in progress starts out holding its kept layer (left so by the last frame), so it need not be cleared before that layer is put back.</summary>
    public bool HoldsLayer => _drawing is { Smoothed: true, HoldsLayer: true };

    /// <summary>Whether the drawing in progress kept a layer as <paramref name="key"/>.</summary>
    public bool Has(ulong key) => _gl is not null && _drawing is { Smoothed: true, Layer: { } layer } && layer.Key == key;

    /// <summary>Puts the layer kept as <paramref name="key"/> back into the drawing in progress, when it has one and does not hold it already; with no texture mode in force.</summary>
    public void Restore(ulong key)
    {
        if (!Has(key) || _drawing!.HoldsLayer) return;
        _gl!.Copy(_drawing.Layer!.Picture.Id, _drawing.Drawing.Id, _drawing.Width, _drawing.Height, depth: true);
        _drawing.HoldsLayer = true;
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
    private static Buffer? Single(int width, int height) =>
        ColorTargets.TryLoad(width, height, withDepth: true) is { } single
            ? new Buffer(width, height, single, () => Raylib.UnloadRenderTexture(single)) { Smoothed = true }
            : null;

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

        /// <summary>The layer the last drawing said it drew, kept or not.</summary>
        public ulong? LastLayer { get; set; }

        public KeptLayer? Layer { get; set; }

        /// <summary>The drawing holds exactly its kept layer, as a frame that put the layer back leaves it.</summary>
        public bool HoldsLayer { get; set; }

        public void Unload()
        {
            unload();
            Layer?.Unload();
        }
    }

    /// <summary>A layer's picture and depth as drawn, and the same smoothed on its own, for frames that show it unchanged.</summary>
    private sealed class KeptLayer(RenderTexture2D picture, RenderTexture2D smoothed)
    {
        public RenderTexture2D Picture { get; } = picture;

        public RenderTexture2D Smoothed { get; } = smoothed;

        public ulong Key { get; set; }

        public void Unload()
        {
            Raylib.UnloadRenderTexture(Picture);
            Raylib.UnloadRenderTexture(Smoothed);
        }
    }
}

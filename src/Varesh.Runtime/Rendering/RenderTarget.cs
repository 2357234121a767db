namespace Varesh.Runtime.Rendering;

/// <summary>
/// An off-screen picture a host draws into (the AR view's 3D rendering) and UI elements show.
/// Headless runs have no pixels for it; the desktop host keeps a GPU texture per target.
/// </summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));

    /// <summary>
    /// The share of <see cref="Width"/> and <see cref="Height"/> the host draws the scene at (0.25
    /// to 1): a view that must keep a frame rate draws fewer pixels. What is shown and recorded is
    /// the drawing stretched to the full size; pixel requests are always answered at full size.
    /// </summary>
    public float DrawScale
    {
        get => _drawScale;
        set => _drawScale = float.IsFinite(value) ? Math.Clamp(value, MinDrawScale, 1) : 1;
    }

    public const float MinDrawScale = 0.25f;

    private float _drawScale = 1;

    /// <summary>Pixels a side the host draws at now (at least one).</summary>
    public (int Width, int Height) DrawSize => (Math.Max(1, (int)MathF.Round(Width * _drawScale)), Math.Max(1, (int)MathF.Round(Height * _drawScale)));

    /// <summary>Drawn into by the host before the UI each frame, when set.</summary>
    public I3DScene? Scene { get; set; }

    /// <summary>
    /// Raised by the host on the main thread right after it drew <see cref="Scene"/> into the
    /// target, while the pixels of that drawing are still what the target holds (during the
    /// frame's drawing phase, before the UI is drawn). Readers of the picture hook in here.
    /// </summary>
    public event Action<RenderTarget>? Painted;

    /// <summary>For hosts: the scene has just been drawn into the target.</summary>
    public void RaisePainted() => Painted?.Invoke(this);

    private PixelRequest? _pixelsWanted;

    /// <summary>
    /// Asks for the target's pixels as its next drawing left them: <paramref name="done"/> gets
    /// them, top row first, on the main thread in a drawing phase (that frame's, or a frame or two
    /// later when the host reads without waiting for the GPU). The host writes them into
    /// <paramref name="into"/> when it has the target's size, so a reader can reuse its pictures.
    /// A later request replaces one not yet taken. Hosts without pixels (headless) never answer.
    /// </summary>
    public void RequestPixels(Action<Picture> done, Picture? into = null) => _pixelsWanted = new PixelRequest(done, into);

    /// <summary>True while a request waits for the next drawing.</summary>
    public bool PixelsRequested => _pixelsWanted is not null;

    /// <summary>For hosts, right after drawing: the request to answer now, if any; it is taken.</summary>
    public PixelRequest? TakePixelRequest()
    {
        var request = _pixelsWanted;
        _pixelsWanted = null;
        return request;
    }

    /// <summary>Put back by a host that cannot answer yet (a read is still out); it is taken again after the next drawing.</summary>
    public void ReturnPixelRequest(PixelRequest request) => _pixelsWanted ??= request;

    /// <summary>Colour the target is cleared to before drawing.</summary>
    public Rgba ClearColor { get; set; } = Rgba.Black;
}

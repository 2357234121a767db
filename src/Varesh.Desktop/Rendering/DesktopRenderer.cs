using Raylib_cs;
using Varesh.Content.Storage;
using Varesh.Desktop.Hosting;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// The window's frame renderer. In the frame's drawing phase it builds the draw list, draws
/// the 3D scenes of the render targets it shows, then draws the list into a canvas texture the
/// size the canvas has in the window; the host presents that texture letterboxed afterwards.
/// Until the next frame draws, the canvas texture holds exactly what was drawn, which is what
/// screenshots and pixel reads see. Main thread only, with the window open.
/// </summary>
public sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private static readonly Color Bars = new(12, 12, 14, 255);

    private readonly Action<Engine, DrawList> _build;
    private readonly DrawList _list = new();
    private readonly PictureTextures _pictures = new();
    private readonly TargetTextures _targets = new();
    private readonly HashSet<RenderTarget> _painted = new(ReferenceEqualityComparer.Instance);
    private readonly DrawListPainter _painter;
    private readonly TargetPainter _painter3D;
    private RenderTexture2D _canvas;
    private bool _hasCanvas;
    private bool _hasFrame;
    private Action<Exception>? _reportError;
    private readonly UiRenderer _overlayUi = new();
    private CameraFrames? _cameraFrames;
    private CameraFrameReadback? _readback;
    private TargetPixelReads? _pixelReads;
    private FrameClock? _clock;

    /// <param name="build">Fills the draw list with the frame's UI (it is cleared first).</param>
    public DesktopRenderer(Action<Engine, DrawList> build)
    {
        _build = build;
        _painter = new DrawListPainter(_pictures, _targets);
        _painter3D = new TargetPainter(_pictures);
    }

    /// <summary>Where the canvas was drawn in the window, in window pixels, by the last frame.</summary>
    internal Letterbox Layout { get; private set; } = Letterbox.Fit(CanvasSize.Width, CanvasSize.Height);

    internal int PictureTextureCount => _pictures.Count;

    /// <summary>Draw calls the UI of the last frame took.</summary>
    internal int UiDrawCalls => _painter.DrawCalls;

    public void Draw(Engine engine)
    {
        _reportError ??= ErrorReporter(engine);
        _painter3D.Log ??= engine.Log;
        if (_cameraFrames is null) StartCameraFrames(engine);
        _pixelReads?.Collect();
        // Reads that finished since the last frame go out before this frame adds its own.
        if (_cameraFrames is not null) _readback?.Collect(_cameraFrames);
        _list.Clear();
        _build(engine, _list);
        DrawFrame(_list, engine.Clock.FrameCount);
    }

    // Apart from Draw: a lambda there would allocate its captured engine on every call, made or not.
    private static Action<Exception> ErrorReporter(Engine engine) => e => engine.Log.Error($"A 3D view failed to draw: {e}");

    /// <summary>Draws one list into the canvas at the window's current size.</summary>
    internal void DrawFrame(DrawList list, long frame)
    {
        // A minimised window has no size; keep drawing at the last one so reads stay meaningful.
        if (Raylib.GetRenderWidth() > 0 && Raylib.GetRenderHeight() > 0)
            Layout = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        EnsureCanvas(Layout.CanvasPixelWidth, Layout.CanvasPixelHeight);
        PaintTargets(list, frame);
        CaptureCameraFrame(frame);
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(Color.Black);
        Blending.Begin();
        _painter.Paint(list, Layout.Scale, _canvas.Texture.Width, _canvas.Texture.Height, frame);
        Blending.End();
        Raylib.EndTextureMode();
        _hasFrame = true;
        if (frame % 60 == 0)
        {
            _pictures.DropUnused(frame);
            _targets.DropUnused(frame);
            _painter3D.DropUnused(frame);
        }
    }

    /// <summary>Shows the last drawn canvas centred in the window, with bars where the window's shape differs.</summary>
    internal void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        if (_hasFrame)
        {
            var w = _canvas.Texture.Width;
            var h = _canvas.Texture.Height;
            var x = (Raylib.GetRenderWidth() - w) / 2;
            var y = (Raylib.GetRenderHeight() - h) / 2;
            Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(string path)
    {
        var png = PictureCodec.EncodePng(ReadCanvas(CanvasSize.Width, CanvasSize.Height));
        AtomicFile.WriteAllBytes(path, png);
    }

    public Picture ReadCanvasPixels() => ReadCanvas(null, null);

    private unsafe Picture ReadCanvas(int? width, int? height)
    {
        if (!_hasFrame) throw new InvalidOperationException("No frame has been drawn yet.");
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (width is { } w && height is { } h && (image.Width != w || image.Height != h)) Raylib.ImageResize(ref image, w, h);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new Picture(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, picture.Pixels.Length).CopyTo(picture.Pixels);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Reads the target for whoever asked, through a pixel pack buffer a frame or two later when
    /// the context can (the frame never waits); a request while a read is out is kept for the next
    /// drawing. Without pixel pack buffers the read waits for the drawing, at once.
    /// </summary>
    private void AnswerPixelRequest(RenderTarget target, RenderTexture2D texture, PixelRequest request)
    {
        if (_pixelReads is null) request.Done(ReadTarget(texture, request));
        else if (!_pixelReads.Start(texture, target.Width, target.Height, request)) target.ReturnPixelRequest(request);
    }

    /// <summary>A target's pixels, top row first, read at once: it waits for the target's drawing to finish.</summary>
    private static unsafe Picture ReadTarget(RenderTexture2D texture, PixelRequest request)
    {
        var image = Raylib.LoadImageFromTexture(texture.Texture);
        try
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = request.Destination(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, picture.Pixels.Length).CopyTo(picture.Pixels);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Each target shown this frame whose scene is set is drawn once, before the UI that shows it.</summary>
    private void PaintTargets(DrawList list, long frame)
    {
        _painted.Clear();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is not { Kind: DrawKind.Target, Target: { } target } || !_painted.Add(target)) continue;
            // A read asked for gets the full size; otherwise the target draws at its own scale.
            var texture = _targets.Get(target, frame, out var created, target.PixelsRequested ? (target.Width, target.Height) : target.DrawSize);
            if (target.Scene is { } scene)
            {
                // One broken view must not take the frame (and the rest of the UI) down with it.
                try
                {
                    _painter3D.Paint(texture, target, scene, frame);
                    target.RaisePainted();
                    if (target.TakePixelRequest() is { } request) AnswerPixelRequest(target, texture, request);
                }
                catch (Exception e) when (_reportError is not null) { _reportError(e); }
            }
            else if (created)
            {
                Raylib.BeginTextureMode(texture);
                Raylib.ClearBackground(target.ClearColor.ToRaylib());
                Raylib.EndTextureMode();
            }
        }
    }

    private void StartCameraFrames(Engine engine)
    {
        _cameraFrames = MediaServices.Of(engine).CameraFrames;
        _clock = engine.Clock;
        _readback = CameraFrameReadback.TryCreate(_painter, out var reason);
        _pixelReads = TargetPixelReads.TryCreate();
        // Without read-back the frames stay the runtime's stand-ins, and the log says why.
        if (_readback is null) engine.Log.Warning($"Camera frames cannot be read back from the GPU ({reason}); recorders get plain frames.");
        else _cameraFrames.HostProduces = true;
    }

    /// <summary>When a recorder listens and the AR camera drew the view's target this frame, starts reading it back with its overlay.</summary>
    private void CaptureCameraFrame(long frame)
    {
        if (_readback is null || _cameraFrames is not { IsWanted: true } frames || frames.View is not { Target: { Scene: not null } target } view) return;
        if (!_painted.Contains(target)) return;
        if (frames.Overlay is { } overlay) _overlayUi.BuildSubtree(overlay, _readback.Overlay);
        else _readback.Overlay.Clear();
        _readback.Capture(frames, target, _targets.Get(target, frame, out _), view.ScreenRect, _clock!, frame);
    }

    private void EnsureCanvas(int width, int height)
    {
        if (_hasCanvas && _canvas.Texture.Width == width && _canvas.Texture.Height == height) return;
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _canvas = ColorTargets.Load(width, height);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);
        _hasCanvas = true;
        _hasFrame = false;
    }

    public void Dispose()
    {
        _readback?.Dispose();
        _pixelReads?.Dispose();
        if (_cameraFrames is not null && _readback is not null) _cameraFrames.HostProduces = false;
        _painter.Dispose();
        _painter3D.Dispose();
        _pictures.Dispose();
        _targets.Dispose();
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
    }
}

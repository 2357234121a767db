/*
 * Measures what the UI layer costs over plain raylib by drawing one grid of labels, pictures and
 * buttons in two ways. Setup opens the window, builds the scene and loads matching textures and
 * fonts; RaylibFrame then draws the grid by hand, while UiFrame runs the engine with the desktop
 * renderer attached. Both take positions, texts, sizes and colours from the same constants and
 * helpers, so a change to the grid must reach both. Run does the same comparison without
 * BenchmarkDotNet, calling Setup and Cleanup itself.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varesh.Content.Imaging;
using Varesh.Desktop.Rendering;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using FontWeight = Varesh.Runtime.Rendering.FontWeight;
using Rectangle = Raylib_cs.Rectangle;

namespace Varesh.Benchmarks.Desktop;

/// <summary>
/// One frame of a screen of 200 elements (labels, pictures, buttons) in a 720 × 1280 window:
/// through the UI and the desktop renderer, against raylib drawing the same rectangles, textures
/// and text straight into a render texture of the same size. Each frame waits for the GPU to
/// finish, so drawing work counts and not only its submission. Needs a display (Xvfb will do).
/// </summary>
public partial class UiDrawBenchmark
{
    /// <summary>
    /// 10 columns of 72 and 20 rows of 64 fill the 720 × 1280 window exactly.
    /// </summary>
    private const int Columns = 10;
    private const int Rows = 20;
    private const float CellWidth = 72;
    private const float CellHeight = 64;
    private const float Inset = 4;
    private const float LabelSize = 16;
    private const float ButtonRadius = 12;

    private static readonly Varesh.Content.Imaging.Rgba LabelColor = new(0x1c, 0x1f, 0x26);
    private static readonly Varesh.Content.Imaging.Rgba ButtonColor = new(0x2f, 0x6f, 0xeb);

    /// <summary>
    /// One set of pixels for both sides: BuildScreen gives these to the image views, and Setup
    /// uploads them again into _textures for the raylib side.
    /// </summary>
    private readonly Picture[] _pictures = new Picture[8];
    private string _root = "";
    private Engine _engine = null!;
    private DesktopRenderer _renderer = null!;
    private RenderTexture2D _canvas;
    private Texture2D[] _textures = [];
    private Font _regular;
    private Font _bold;

    /// <summary>
    /// Blocks until the GL commands issued so far are complete.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow, which reads the flags as it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(720, 1280, "Varesh benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under a display (Xvfb :99 & DISPLAY=:99).");
        // Filled before the scene is loaded, because BuildScreen reads the array.
        for (var i = 0; i < _pictures.Length; i++) _pictures[i] = Thumbnail(i);

        _root = Directory.CreateTempSubdirectory("varesh-bench-").FullName;
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = _root,
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        _engine.Scenes.Register("screen", BuildScreen);
        _engine.Scenes.Load("screen");
        var ui = new UiRenderer();
        _renderer = new DesktopRenderer(ui.Build);
        _engine.Renderer = _renderer;

        // Textures and fonts need the GL context that InitWindow created, so they are loaded only
        // after it.
        _canvas = Raylib.LoadRenderTexture(720, 1280);
        _textures = _pictures.Select(Upload).ToArray();
        // Raylib's own font loading, at the pixel size the text is drawn at, from the same files.
        _regular = Raylib.LoadFontEx(FontMetrics.For(FontWeight.Regular).FilePath!, (int)LabelSize, null, 0);
        _bold = Raylib.LoadFontEx(FontMetrics.For(FontWeight.Bold).FilePath!, (int)LabelSize, null, 0);
        // Ten frames of each kind beforehand keep first-use work, such as uploads and compilation,
        // out of the measured frames.
        for (var i = 0; i < 10; i++)
        {
            UiFrame();
            RaylibFrame();
        }
    }

    /// <summary><c>ui-frame [--blocks N] [--frames N]</c>: both frames in alternating blocks in this process.</summary>
    public static int Run(string[] args)
    {
        var (blocks, frames) = Interleaved.Options(args, blocks: 20, frames: 60);
        var bench = new UiDrawBenchmark();
        bench.Setup();
        // Setup has opened a window and made a directory by now, so Cleanup runs even if a frame
        // throws.
        try
        {
            var (a, b) = (new Interleaved.Side("raylib", bench.RaylibFrame), new Interleaved.Side("UI", bench.UiFrame));
            Interleaved.Settle(a, b);
            Interleaved.Print($"UI frame of {Columns * Rows} elements, {blocks} blocks of {frames} frames each way", a, b, Interleaved.Compare(a, b, blocks, frames));
            Console.WriteLine($"  UI draw calls a frame: {bench._renderer.UiDrawCalls}");
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    [Benchmark(Baseline = true)]
    public void RaylibFrame()
    {
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(Color.Black);
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = Cell(i);
            // The same split by i % 3 as in BuildScreen: 67 labels, 67 pictures and 66 buttons out
            // of 200. Change both together or the two frames no longer draw the same screen.
            switch (i % 3)
            {
                case 0:
                    Raylib.DrawTextEx(_regular, LabelText(i), new Vector2(cell.X, cell.Y), LabelSize, 0, ToColor(LabelColor));
                    break;
                case 1:
                    // Picks as BuildScreen does: element 10 shows picture 10 % 8 = 2.
                    var texture = _textures[i % _textures.Length];
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(cell.X, cell.Y, cell.Width, cell.Height), Vector2.Zero, 0, Color.White);
                    break;
                default:
                    var box = new Rectangle(cell.X, cell.Y, cell.Width, cell.Height);
                    // Raylib takes roundness as a fraction of half the shorter side, not as a
                    // radius. A cell is 64 × 56, so 12 × 2 / 56 ≈ 0.43 gives back a radius of 12
                    // pixels.
                    Raylib.DrawRectangleRounded(box, ButtonRadius * 2 / Math.Min(cell.Width, cell.Height), 8, ToColor(ButtonColor));
                    var width = Raylib.MeasureTextEx(_bold, "Go", LabelSize, 0).X;
                    // Centred across by the measured width and down by the font size: (56 − 16) /
                    // 2 puts the text 20 pixels below the button's top.
                    Raylib.DrawTextEx(_bold, "Go", new Vector2(cell.X + (cell.Width - width) / 2, cell.Y + (cell.Height - LabelSize) / 2), LabelSize, 0, Color.White);
                    break;
            }
        }
        Raylib.EndTextureMode();
        // Inside the measured method, so the time includes the GPU's work on the frame.
        GlFinish();
    }

    [Benchmark]
    public void UiFrame()
    {
        _engine.RunFrame();
        GlFinish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU resources are released while the window's context still exists, which CloseWindow
        // ends. The directory goes last, after the engine that keeps its data there.
        _renderer.Dispose();
        foreach (var texture in _textures) Raylib.UnloadTexture(texture);
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void BuildScreen(Scene scene)
    {
        var root = scene.CreateObject("Screen").AddComponent<UiElement>();
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = Cell(i);
            // Each element is a child of the one root and is placed by its own layout below, so
            // index order decides only its cell and kind.
            var obj = root.SceneObject.CreateChild($"Element{i}");
            UiElement element = (i % 3) switch
            {
                0 => obj.AddComponent<Label>().With(l =>
                {
                    l.Text = LabelText(i);
                    l.FontSize = LabelSize;
                    l.Color = LabelColor;
                    l.Wrap = false;
                }),
                1 => obj.AddComponent<ImageView>().With(v =>
                {
                    v.Picture = _pictures[i % _pictures.Length];
                    v.PreserveAspect = false;
                }),
                _ => obj.AddComponent<Button>().With(b =>
                {
                    b.Text = "Go";
                    b.FontSize = LabelSize;
                    b.CornerRadius = ButtonRadius;
                    b.Color = ButtonColor;
                }),
            };
            element.Layout = UiLayout.At(cell.X, cell.Y, cell.Width, cell.Height);
        }
    }

    /// <summary>
    /// Integer division gives the row and the remainder the column, with the inset taken off every
    /// side. Element 23 is in column 3, row 2: X = 3 × 72 + 4 = 220, Y = 2 × 64 + 4 = 132, size 64
    /// × 56.
    /// </summary>
    private static RectangleF Cell(int i) =>
        new(i % Columns * CellWidth + Inset, i / Columns * CellHeight + Inset, CellWidth - 2 * Inset, CellHeight - 2 * Inset);

    private static string LabelText(int i) => $"Item {i}";

    private static Color ToColor(Varesh.Content.Imaging.Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Picture Thumbnail(int seed)
    {
        var picture = new Picture(64, 64);
        // Red rises with x and green with y, up to 63 × 4 = 252, and blue sets the pictures apart,
        // up to 7 × 30 = 210, so no cast to byte wraps.
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                picture.SetPixel(x, y, new Varesh.Content.Imaging.Rgba((byte)(x * 4), (byte)(y * 4), (byte)(seed * 30)));
        return picture;
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        // Pinned because raylib reads the managed array through a raw pointer. The texture is a
        // copy on the GPU, so the pointer is not needed after the load, and the image is not
        // unloaded because its pixels belong to the picture.
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}

internal static class ComponentSetup
{
    /// <summary>
    /// Returns the component so that it can be set up within an expression, as the switch arms in
    /// BuildScreen need. T stays the concrete type, so the setup can reach members such as a
    /// label's Wrap.
    /// </summary>
    public static T With<T>(this T component, Action<T> setup)
    {
        setup(component);
        return component;
    }
}

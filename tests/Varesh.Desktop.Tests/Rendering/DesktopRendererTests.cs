using System.Drawing;
using System.Numerics;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Text;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class DesktopRendererTests(WindowThread window)
{
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Green = new(30, 200, 60);
    private static readonly Rgba Blue = new(40, 60, 230);

    [DisplayFact]
    public void FillsOutlinesAndRoundedCornersLandOnTheirPixels()
    {
        var pixels = Draw(window, list =>
        {
            list.FillRect(new RectangleF(100, 100, 200, 100), Red);
            list.FillRect(new RectangleF(400, 100, 200, 100), Green, radius: 30);
            list.StrokeRect(new RectangleF(100, 300, 200, 100), Blue, thickness: 4);
            list.StrokeRect(new RectangleF(400, 300, 200, 100), Blue, thickness: 4, radius: 24);
            list.FillRect(new RectangleF(100, 500, 100, 100), Rgba.White.WithAlpha(0.5f));
        });

        AssertColor(Red, pixels.GetPixel(200, 150));
        AssertColor(Red, pixels.GetPixel(100, 100));
        AssertColor(Rgba.Black, pixels.GetPixel(99, 150));
        AssertColor(Rgba.Black, pixels.GetPixel(300, 150));

        AssertColor(Green, pixels.GetPixel(500, 150));
        AssertColor(Green, pixels.GetPixel(400, 150));      // a straight edge stays square
        AssertColor(Rgba.Black, pixels.GetPixel(402, 102)); // the corner is cut away
        // Along the corner's diagonal the arc's edge is smoothed: cut away, partly covered, then full.
        var diagonal = Enumerable.Range(0, 16).Select(i => pixels.GetPixel(400 + i, 100 + i).G).ToList();
        Assert.Contains(diagonal, g => g > 0 && g < Green.G);
        Assert.Equal(diagonal.Order(), diagonal);
        Assert.Equal(Green.G, diagonal[^1]);

        AssertColor(Blue, pixels.GetPixel(101, 350));
        AssertColor(Blue, pixels.GetPixel(200, 398));
        AssertColor(Rgba.Black, pixels.GetPixel(200, 350));
        AssertColor(Blue, pixels.GetPixel(500, 301));
        AssertColor(Rgba.Black, pixels.GetPixel(401, 301));  // rounded outline: the corner is open
        AssertColor(Rgba.Black, pixels.GetPixel(500, 350));

        // Translucent drawing blends, and the canvas stays opaque.
        AssertColor(new Rgba(128, 128, 128), pixels.GetPixel(150, 550));
    }

    [DisplayFact]
    public void ClipsNestAndEndWithTheirPop()
    {
        var pixels = Draw(window, list =>
        {
            list.PushClip(new RectangleF(0, 500, 360, 100));
            list.FillRect(new RectangleF(0, 450, 720, 200), Red);
            list.PushClip(new RectangleF(200, 0, 400, 1280));
            list.FillRect(new RectangleF(0, 520, 720, 20), Green);
            list.PopClip();
            list.PopClip();
            list.FillRect(new RectangleF(0, 700, 720, 10), Blue);
        });

        AssertColor(Red, pixels.GetPixel(100, 550));
        AssertColor(Rgba.Black, pixels.GetPixel(100, 480));   // above the clip
        AssertColor(Rgba.Black, pixels.GetPixel(400, 550));   // right of it
        AssertColor(Red, pixels.GetPixel(100, 530));          // the inner clip starts at 200
        AssertColor(Green, pixels.GetPixel(300, 530));
        AssertColor(Green, pixels.GetPixel(359, 530));        // and ends with the outer one
        AssertColor(Rgba.Black, pixels.GetPixel(361, 530));
        AssertColor(Blue, pixels.GetPixel(650, 705));         // after the pops nothing clips
    }

    [DisplayFact]
    public void PicturesAreDrawnTopRowFirstStretchedAndRounded()
    {
        var picture = new Picture(2, 2);
        picture.SetPixel(0, 0, Red);
        picture.SetPixel(1, 0, Green);
        picture.SetPixel(0, 1, Blue);
        picture.SetPixel(1, 1, Rgba.White);

        var pixels = Draw(window, list =>
        {
            list.Image(new RectangleF(100, 700, 200, 200), picture, Rgba.White);
            list.Image(new RectangleF(400, 700, 200, 200), picture, Rgba.White, radius: 60);
            list.Image(new RectangleF(100, 1000, 100, 100), picture, Rgba.White, source: new RectangleF(1, 0, 1, 1));
        });

        // Each of the four pixels covers a quarter; sample at their centres, where filtering mixes nothing in.
        AssertColor(Red, pixels.GetPixel(150, 750));
        AssertColor(Green, pixels.GetPixel(250, 750));
        AssertColor(Blue, pixels.GetPixel(150, 850));
        AssertColor(Rgba.White, pixels.GetPixel(250, 850));
        AssertColor(Rgba.Black, pixels.GetPixel(405, 705));    // a rounded corner is cut away
        AssertColor(Red, pixels.GetPixel(450, 750));
        AssertColor(Green, pixels.GetPixel(150, 1050));         // a source rectangle picks a part
    }

    [DisplayFact]
    public void APictureChangedAfterItsUploadIsDrawnAsItIsNow()
    {
        var picture = new Picture(1, 1);
        picture.SetPixel(0, 0, Red);
        var frame = 0;

        var pixels = Draw(window, list =>
        {
            if (++frame == 2)
            {
                picture.SetPixel(0, 0, Green);
                picture.MarkChanged();
            }
            list.Image(new RectangleF(0, 0, 50, 50), picture, Rgba.White);
        }, frames: 2);

        AssertColor(Green, pixels.GetPixel(25, 25));
    }

    [DisplayFact]
    public void TextIsDrawnWhereTheUiMeasuresIt()
    {
        const string text = "Heritage";
        const float size = 40;
        var metrics = FontMetrics.For(FontWeight.Regular);
        Assert.False(metrics.IsApproximate, "DejaVu Sans is needed (fonts-dejavu-core)");

        var pixels = Draw(window, list =>
        {
            list.FillRect(new RectangleF(0, 900, 720, 200), Rgba.White);
            list.Text(new PointF(100, 1000), text, size, Rgba.Black);
        });

        var (left, top, right, bottom) = InkBounds(pixels, new Rectangle(0, 900, 720, 200));
        var width = metrics.Measure(text, size);
        Assert.InRange(left, 100, 108);                            // the H's side bearing
        Assert.InRange(right, 100 + width - 8, 100 + width + 1);   // the e's side bearing
        Assert.InRange(top, 1000, 1000 + metrics.Ascent(size) - 25); // cap height is well below the line box top
        Assert.InRange(bottom, 1000 + metrics.Ascent(size) - 2, 1000 + size);
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // drawn at half size, shown stretched over the same place
    public void ATargetsSceneIsDrawnBeforeTheUiThatShowsIt(float drawScale)
    {
        var scene = new QuadScene(Red);
        var target = new RenderTarget(100, 100) { ClearColor = Blue, Scene = scene, DrawScale = drawScale };

        var pixels = Draw(window, list => list.Target(new RectangleF(100, 100, 400, 400), target, Rgba.White));

        AssertColor(Blue, pixels.GetPixel(110, 490));
        // The quad sits up and to the right of the view's centre, as the scene's axes say.
        AssertColor(Red, pixels.GetPixel(370, 230));
        AssertColor(Blue, pixels.GetPixel(230, 370));
        AssertColor(Blue, pixels.GetPixel(230, 230));
        Assert.Equal((100 * drawScale, 100 * drawScale), (scene.DrawnWidth, scene.DrawnHeight));
    }

    [DisplayFact]
    public void AScreenshotIsTheWholeCanvasAsAPng()
    {
        var path = Path.Combine(Path.GetTempPath(), $"varesh-shot-{Guid.NewGuid():N}.png");
        try
        {
            var canvas = window.Run(() =>
            {
                using var temp = new TempEngine();
                using var renderer = new DesktopRenderer((_, list) => list.FillRect(new RectangleF(0, 0, 10, 1280), Green));
                Assert.Throws<InvalidOperationException>(() => renderer.ReadCanvasPixels());
                temp.Engine.Renderer = renderer;
                temp.Engine.RunFrame();
                renderer.SaveScreenshot(path);
                return renderer.ReadCanvasPixels();
            });

            var shot = PictureCodec.Decode(File.ReadAllBytes(path));
            Assert.NotNull(shot);
            Assert.Equal((720, 1280), (shot.Width, shot.Height));
            Assert.Equal(canvas.Pixels, shot.Pixels);
            AssertColor(Green, shot.GetPixel(5, 1279));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static (int Left, int Top, int Right, int Bottom) InkBounds(Picture p, Rectangle area)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                if (p.GetPixel(x, y).R < 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y + 1);
                }
        return (left, top, right, bottom);
    }

    /// <summary>A small unlit quad up and to the right of a camera at the origin looking along +z.</summary>
    private sealed class QuadScene(Rgba color) : I3DScene
    {
        private readonly Mesh _quad = new(
            [new Vector3(0.2f, 0.2f, 2), new Vector3(0.2f, 0.6f, 2), new Vector3(0.6f, 0.6f, 2), new Vector3(0.6f, 0.2f, 2)],
            [0, 1, 2, 0, 2, 3],
            material: new MeshMaterial { BaseColor = color, Unlit = true });

        public float DrawnWidth { get; private set; }

        public float DrawnHeight { get; private set; }

        public void Draw(I3DPainter painter)
        {
            (DrawnWidth, DrawnHeight) = (painter.Width, painter.Height);
            painter.SetCamera(Vector3.Zero, Quaternion.Identity, 60);
            painter.DrawMesh(_quad, Matrix4x4.Identity);
        }
    }
}

using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Media;

[Collection(WindowCollection.Name)]
public class CameraFrameReadbackTests(WindowThread window)
{
    private static readonly Rgba Sky = new(40, 120, 200);
    private static readonly Rgba Ground = new(200, 150, 60);
    private static readonly Rgba Mark = new(230, 20, 40);

    /// <summary>The upper half sky, the lower half ground: a frame turned upside down shows at once.</summary>
    private sealed class Halves : I3DScene
    {
        private readonly Picture _picture = MakePicture();

        private static Picture MakePicture()
        {
            var p = new Picture(8, 8);
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++) p.SetPixel(x, y, y < 4 ? Sky : Ground);
            return p;
        }

        public void Draw(I3DPainter painter) => painter.DrawBackdrop(_picture);
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // a view drawing fewer pixels to keep its frame rate: the frames keep their size
    public void Recorders_get_the_rendered_view_with_the_overlay_top_row_first_in_a_later_frame(float drawScale)
    {
        var (frames, buttonPixel, canvasMark) = window.Run(() =>
        {
            using var temp = new TempEngine();
            var engine = temp.Engine;
            TargetView view = null!;
            engine.Scenes.Register("view", scene =>
            {
                view = scene.CreateObject("view").AddComponent<TargetView>();
                view.Target = new RenderTarget(360, 640) { Scene = new Halves(), DrawScale = drawScale };
                var mark = scene.CreateObject("mark").AddComponent<Panel>();
                mark.Layout = UiLayout.At(40, 40, 200, 100);
                mark.Color = Mark;
                // Drawn on the screen over the view, but not part of the camera's frames.
                var button = scene.CreateObject("button").AddComponent<Panel>();
                button.Layout = UiLayout.At(400, 1000, 200, 200);
                button.Color = Rgba.White;
                MediaServices.Of(engine).CameraFrames.Attach(view, mark.SceneObject);
            });
            engine.Scenes.Load("view");
            var ui = new UiRenderer();
            using var renderer = new DesktopRenderer(ui.Build);
            engine.Renderer = renderer;
            var got = new List<(long Frame, long DeliveredIn, Picture Copy)>();
            using var subscription = MediaServices.Of(engine).CameraFrames.Subscribe(f =>
            {
                got.Add((f.FrameNumber, engine.Clock.FrameCount, new Picture(f.Width, f.Height, f.Pixels.ToArray())));
                f.Release();
            });
            for (var i = 0; i < 30; i++) engine.RunFrame();
            var canvas = renderer.ReadCanvasPixels();
            return (got, canvas.GetPixel(500, 1100), canvas.GetPixel(100, 60));
        });

        AssertColor(Rgba.White, buttonPixel);
        AssertColor(Mark, canvasMark);
        // How many arrive depends on how fast the GPU finishes; each arrives after the frame that drew it.
        Assert.InRange(frames.Count, 3, 30);
        Assert.All(frames, f => Assert.True(f.DeliveredIn > f.Frame));
        Assert.Equal(frames.Select(f => f.Frame).Order(), frames.Select(f => f.Frame));
        var last = frames[^1].Copy;
        Assert.Equal((360, 640), (last.Width, last.Height));
        AssertColor(Sky, last.GetPixel(300, 100));
        AssertColor(Ground, last.GetPixel(300, 600));
        // The overlay at 40,40 (200 × 100 canvas units) lands at half scale on the half-size frame.
        AssertColor(Mark, last.GetPixel(20 + 50, 20 + 25));
        AssertColor(Sky, last.GetPixel(20 + 105, 20 + 25));
        // What is not the overlay stays out, though it is on the screen.
        AssertColor(Ground, last.GetPixel(250, 550));
    }
}

using Varesh.Runtime.Rendering;

namespace Varesh.Desktop.Tests.Support;

/// <summary>Draws draw lists through a real renderer in the test window and reads the pixels back.</summary>
public static class Canvas
{
    /// <summary>Runs <paramref name="frames"/> frames, each drawing what <paramref name="fill"/> adds, and returns the last frame's pixels.</summary>
    public static Picture Draw(WindowThread window, Action<DrawList> fill, int frames = 1) =>
        window.Run(() =>
        {
            using var temp = new TempEngine();
            using var renderer = new DesktopRenderer((_, list) => fill(list));
            temp.Engine.Renderer = renderer;
            for (var i = 0; i < frames; i++) temp.Engine.RunFrame();
            return renderer.ReadCanvasPixels();
        });

    public static void AssertColor(Rgba expected, Rgba actual, int tolerance = 3)
    {
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(close, $"expected {expected}, saw {actual}");
    }
}

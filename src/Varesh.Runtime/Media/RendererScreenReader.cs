namespace Varesh.Runtime.Media;

/// <summary>Reads the canvas from the host's renderer; headless, a black canvas-sized picture.</summary>
internal sealed class RendererScreenReader(Engine engine) : IScreenReader
{
    public Picture ReadScreen()
    {
        var picture = engine.Renderer?.ReadCanvasPixels();
        if (picture is null)
        {
            picture = new Picture(CanvasSize.Width, CanvasSize.Height);
            picture.Pixels.AsSpan().Clear();
        }
        var pixels = picture.Pixels.AsSpan();
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return picture;
    }
}

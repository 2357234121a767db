using Varesh.Runtime;

namespace Varesh.Desktop.Hosting;

/// <summary>
/// Where the canvas sits in a window of a given size: as large as fits with its aspect kept,
/// centred, bars on the other two sides. The canvas is drawn at this pixel size (not scaled up
/// afterwards), so text and edges stay sharp at any window size.
/// </summary>
internal readonly record struct Letterbox(float Scale, int CanvasPixelWidth, int CanvasPixelHeight, int OffsetX, int OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var scale = Math.Min((float)windowWidth / CanvasSize.Width, (float)windowHeight / CanvasSize.Height);
        var width = Math.Clamp((int)MathF.Round(CanvasSize.Width * scale), 1, windowWidth);
        var height = Math.Clamp((int)MathF.Round(CanvasSize.Height * scale), 1, windowHeight);
        return new Letterbox(scale, width, height, (windowWidth - width) / 2, (windowHeight - height) / 2);
    }

    /// <summary>A window pixel as a canvas point (top-left origin); outside the canvas it lies past its edges.</summary>
    public Vector2 ToCanvas(Vector2 windowPixel) => new((windowPixel.X - OffsetX) / Scale, (windowPixel.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(canvasPoint.X * Scale + OffsetX, canvasPoint.Y * Scale + OffsetY);
}

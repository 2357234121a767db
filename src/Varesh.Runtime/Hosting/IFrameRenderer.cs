namespace Varesh.Runtime.Hosting;

/// <summary>Draws a frame. The desktop host supplies one; headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the active scene; called in the frame's drawing phase.</summary>
    void Draw(Engine engine);

    /// <summary>Writes the last drawn frame as a PNG of the whole canvas, 720 × 1280 pixels.</summary>
    void SaveScreenshot(string path);

    /// <summary>
    /// The whole canvas as drawn in the last frame, at the pixel size it was drawn at (the canvas
    /// scaled to the window). Read it from an end-of-frame wait to get this frame's pixels.
    /// </summary>
    Picture ReadCanvasPixels();
}

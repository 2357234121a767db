namespace Varesh.Runtime.Media;

/// <summary>The whole drawn canvas (not the window's bars), read once after a frame is drawn.</summary>
public interface IScreenReader
{
    /// <summary>
    /// The canvas as drawn in this frame at its pixel size, opaque (alpha 255). Call it from an
    /// end-of-frame wait. Headless there are no pixels: a canvas-sized black picture.
    /// </summary>
    Picture ReadScreen();
}

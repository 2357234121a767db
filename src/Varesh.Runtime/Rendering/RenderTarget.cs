namespace Varesh.Runtime.Rendering;

/// <summary>
/// An off-screen picture a host draws into (the AR view's 3D rendering) and UI elements show.
/// Headless runs have no pixels for it; the desktop host keeps a GPU texture per target.
/// </summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));

    /// <summary>Drawn into by the host before the UI each frame, when set.</summary>
    public I3DScene? Scene { get; set; }

    /// <summary>Colour the target is cleared to before drawing.</summary>
    public Imaging.Rgba ClearColor { get; set; } = Imaging.Rgba.Black;
}

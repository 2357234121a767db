namespace Varesh.Runtime.Rendering;

/// <summary>
/// What a render target shows in 3D: a camera and a set of things to draw. The desktop host
/// asks for it each frame; headless runs never do. Filled in by the AR view.
/// </summary>
public interface I3DScene
{
    /// <summary>Called by the host, on the main thread, while the target is bound for drawing.</summary>
    void Draw(I3DPainter painter);
}

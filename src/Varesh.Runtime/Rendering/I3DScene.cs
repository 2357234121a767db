namespace Varesh.Runtime.Rendering;

/// <summary>
/// What a render target shows in 3D: a camera and a set of things to draw. The desktop host
/// asks for it each frame; headless runs never do. Filled in by the AR view.
/// </summary>
public interface I3DScene
{
    /// <summary>Called by the host, on the main thread, while the target is bound for drawing.</summary>
    void Draw(I3DPainter painter);

    /// <summary>Whether the scene fills the target with a backdrop (<see cref="I3DPainter.SetBackdrop"/>) before anything else: a host may then smooth only what stands in front of it.</summary>
    bool HasBackdrop => false;
}

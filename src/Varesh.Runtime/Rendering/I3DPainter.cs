namespace Varesh.Runtime.Rendering;

/// <summary>The host's 3D drawing calls, available during <see cref="I3DScene.Draw"/>. Hosts grow this as the AR view needs.</summary>
public interface I3DPainter
{
    int Width { get; }

    int Height { get; }
}

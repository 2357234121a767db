using Varesh.Content.Imaging;
using Varesh.Runtime.Rendering;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// The painter a probe's surroundings are drawn to: it keeps the meshes and where they stand, for
/// <see cref="CubeRasteriser"/> to draw on a worker. Lines and flat overlays (plane outlines) tell
/// nothing about the light around and are left out. Reused for every capture.
/// </summary>
internal sealed class SurroundingsRecorder : I3DPainter
{
    private readonly List<(Mesh Mesh, Matrix4x4 World)> _draws = [];

    public IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> Draws => _draws;

    public int Width => CubeRasteriser.Size;

    public int Height => CubeRasteriser.Size;

    /// <summary>Records what <paramref name="drawSurroundings"/> draws, in place of what the last call recorded.</summary>
    public void Record(Action<I3DPainter> drawSurroundings)
    {
        _draws.Clear();
        drawSurroundings(this);
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 world) => _draws.Add((mesh, world));

    public void DrawBackdrop(Picture picture)
    {
    }

    public void SetCamera(Vector3 position, Quaternion rotation, float verticalFieldOfView, float near = 0.05f, float far = 200f)
    {
    }

    public void SetLight(Vector3 direction, Rgba color, Rgba ambient)
    {
    }

    public void SetEnvironment(EnvironmentProbe? probe)
    {
    }

    public void SetToneMapping(ToneMapping toneMapping, float exposure = 1)
    {
    }

    public void DrawLine(Vector3 from, Vector3 to, Rgba color)
    {
    }

    public void DrawPolygon(ReadOnlySpan<Vector3> outline, Rgba fill)
    {
    }

    public void DrawOutline(ReadOnlySpan<Vector3> loop, float width, Rgba color)
    {
    }
}

using Varesh.Content.Models;

namespace Varesh.Desktop.Studio;

/// <summary>
/// The studio: the model alone before the camera, lit by a key light from above the viewer's left
/// shoulder and an even fill. Blended parts are drawn after the rest, far to near, so each sees
/// what lies behind it.
/// </summary>
internal sealed class StudioScene(StudioModel model, StudioCamera camera) : I3DScene
{
    private static readonly Rgba KeyLight = new(230, 230, 230);
    private static readonly Rgba Fill = new(90, 90, 90);

    public void Draw(I3DPainter painter)
    {
        var (near, far) = StudioFraming.ClipDistances(camera, model);
        var (position, rotation) = camera.InSceneSpace();
        painter.SetCamera(position, rotation, camera.VerticalFieldOfView, near, far);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        painter.SetLight(forward - up * 0.8f + right * 0.5f, KeyLight, Fill);
        foreach (var (mesh, world) in model.Parts.Where(p => p.Mesh.Material.AlphaMode != AlphaMode.Blend)) painter.DrawMesh(mesh, world);
        var blended = model.Parts.Where(p => p.Mesh.Material.AlphaMode == AlphaMode.Blend)
            .OrderByDescending(p => Vector3.DistanceSquared(position, Vector3.Transform(Centre(p.Mesh), p.World)));
        foreach (var (mesh, world) in blended) painter.DrawMesh(mesh, world);
    }

    private static Vector3 Centre(Varesh.Content.Models.Mesh mesh)
    {
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) / 2;
    }
}

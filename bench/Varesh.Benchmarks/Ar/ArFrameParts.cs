using Varesh.Ar.Site;
using Varesh.Runtime.Rendering;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// The AR frame built up a part at a time, for seeing where its time goes: what each adds over the
/// one before it is that part's cost (clearing and resolving, the site, then the rest of the view).
/// </summary>
internal sealed class ArFrameParts(ArRig rig, VirtualSite site, bool drawSite) : I3DScene
{
    public bool HasBackdrop => true;

    public void Draw(I3DPainter painter)
    {
        var device = rig.Device;
        painter.SetCamera(device.Position, device.Rotation, device.VerticalFieldOfView, 0.05f, 80f);
        if (!drawSite) return;
        painter.SetLight(site.LightDirection, Varesh.Ar.Rendering.ArCameraView.LightColour, Varesh.Ar.Rendering.ArCameraView.Ambient);
        painter.SetBackdrop(true);
        for (var i = 0; i < site.Meshes.Count; i++) painter.DrawMesh(site.Meshes[i].Mesh, site.Meshes[i].World);
        painter.SetBackdrop(false);
    }
}

using Varesh.Ar.Planes;
using Varesh.Ar.Rendering;
using Varesh.Runtime.Rendering;

namespace Varesh.Ar;

/// <summary>
/// The AR camera: while its object is active it draws, into <see cref="Target"/>, the site as
/// the device sees it (the camera picture), the visuals of the tracked planes and the models
/// placed in the scene, lit by the site's light, each with a soft shadow on what it stands on.
/// Hosts without pixels never draw; everything else runs the same.
/// </summary>
public sealed class ArCamera : Component
{
    public ArDevice device = null!;
    /// <summary>Whose planes are drawn; none when null (a camera that only looks at the site).</summary>
    public ArPlaneManager? planeManager;

    private ArCameraView? _view;

    /// <summary>Where the picture goes; the AR view's image shows it. Hosts raise its <see cref="RenderTarget.Painted"/> after each drawing.</summary>
    public RenderTarget? Target { get; set; }

    protected override void OnEnable()
    {
        if (Target is null) return;
        _view ??= new ArCameraView(this);
        Target.Scene = _view;
    }

    protected override void OnDisable()
    {
        if (Target is not null && Target.Scene == _view) Target.Scene = null;
    }
}

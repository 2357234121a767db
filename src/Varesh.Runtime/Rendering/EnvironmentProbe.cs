namespace Varesh.Runtime.Rendering;

/// <summary>
/// Where the light from all around comes from for the meshes drawn after
/// <see cref="I3DPainter.SetEnvironment"/>: a panorama of linear radiance, or the scene itself seen
/// from a point, which the painter draws into a small cube map once, as phone AR's environment
/// probes do. The host makes its lighting when first given the probe: a panorama at once, a capture
/// beside its next few frames; until it is ready the ambient light stands in.
/// </summary>
public sealed class EnvironmentProbe
{
    private EnvironmentProbe(HdrPicture? panorama, Vector3 position, Action<I3DPainter>? drawSurroundings)
    {
        Panorama = panorama;
        Position = position;
        DrawSurroundings = drawSurroundings;
    }

    /// <summary>An equirectangular panorama: u = atan2(z, x)/2π + ½ in glTF's space, the top row up.</summary>
    public static EnvironmentProbe FromPanorama(HdrPicture panorama) => new(panorama ?? throw new ArgumentNullException(nameof(panorama)), default, null);

    /// <summary>
    /// The scene as seen from <paramref name="position"/> (the scene's space). The painter calls
    /// <paramref name="drawSurroundings"/> once per cube face with its own camera set: it draws
    /// meshes only and sets no camera.
    /// </summary>
    public static EnvironmentProbe Capture(Vector3 position, Action<I3DPainter> drawSurroundings) =>
        new(null, position, drawSurroundings ?? throw new ArgumentNullException(nameof(drawSurroundings)));

    public HdrPicture? Panorama { get; }

    public Vector3 Position { get; }

    public Action<I3DPainter>? DrawSurroundings { get; }

    /// <summary>True once the host lights with it; set by the host.</summary>
    public bool IsReady { get; private set; }

    public void MarkReady() => IsReady = true;
}

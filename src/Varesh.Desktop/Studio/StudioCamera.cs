namespace Varesh.Desktop.Studio;

/// <summary>
/// Where the studio camera stands and looks, in glTF's space (right-handed, +y up, a model's
/// front toward +z), in the model's metres, with its vertical field of view in degrees.
/// </summary>
public readonly record struct StudioCamera(Vector3 Eye, Vector3 Target, Vector3 Up, float VerticalFieldOfView)
{
    /// <summary>
    /// The camera on a sphere around <paramref name="target"/>: <paramref name="theta"/> is the
    /// azimuth about +y measured from +z (toward +x), <paramref name="phi"/> the polar angle down
    /// from +y, both in degrees. Up is the way phi decreases, so the view stays upright even
    /// looking straight down or up.
    /// </summary>
    public static StudioCamera Orbit(float theta, float phi, float radius, Vector3 target, float verticalFieldOfView)
    {
        var (sinTheta, cosTheta) = MathF.SinCos(theta * MathF.PI / 180);
        var (sinPhi, cosPhi) = MathF.SinCos(phi * MathF.PI / 180);
        var offset = new Vector3(sinPhi * sinTheta, cosPhi, sinPhi * cosTheta);
        var up = new Vector3(-cosPhi * sinTheta, sinPhi, -cosPhi * cosTheta);
        return new StudioCamera(target + offset * radius, target, up, verticalFieldOfView);
    }

    /// <summary>
    /// The same camera for the painter, in the scene's left-handed space (the reader mirrors x):
    /// its position and the rotation that turns its +z toward the target and its +y up.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) InSceneSpace()
    {
        var eye = Mirror(Eye);
        var forward = Vector3.Normalize(Mirror(Target) - eye);
        var up = Mirror(Up);
        up = Vector3.Normalize(up - forward * Vector3.Dot(up, forward));
        // Left-handed: x = y × z.
        var right = Vector3.Cross(up, forward);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return (eye, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}

namespace Varesh.Desktop.Studio;

/// <summary>The camera a render's options ask for, every value left to "auto" framed as <see cref="StudioOptions"/> says.</summary>
public static class StudioFraming
{
    public static StudioCamera Camera(StudioOptions options, StudioModel model, float aspect)
    {
        var target = new Vector3(options.TargetX ?? model.Centre.X, options.TargetY ?? model.Centre.Y, options.TargetZ ?? model.Centre.Z);
        var radius = options.Radius ?? DefaultRadius(model.Radius);
        var fov = options.FieldOfView ?? DefaultFieldOfView(model, aspect);
        return StudioCamera.Orbit(options.Theta ?? StudioOptions.DefaultTheta, options.Phi ?? StudioOptions.DefaultPhi, radius, target, fov);
    }

    /// <summary>A share of the distance at which a sphere of <paramref name="sphereRadius"/> just fills the default view, from whatever side.</summary>
    public static float DefaultRadius(float sphereRadius) =>
        StudioOptions.DefaultRadiusShare * MathF.Max(sphereRadius, 1e-4f) / MathF.Sin(StudioOptions.DefaultFieldOfView / 2 * MathF.PI / 180);

    /// <summary>
    /// 30° high; on a picture narrower than the model (its width as it turns about +y against its
    /// height), wider, up to where the bounding sphere fits across the picture too.
    /// </summary>
    public static float DefaultFieldOfView(StudioModel model, float aspect)
    {
        var size = model.BoxMax - model.BoxMin;
        var modelAspect = size.Y > 0 ? MathF.Sqrt(size.X * size.X + size.Z * size.Z) / size.Y : float.MaxValue;
        var widen = Math.Clamp(modelAspect / aspect, 1, MathF.Max(1, 1 / aspect));
        var halfTangent = MathF.Tan(StudioOptions.DefaultFieldOfView / 2 * MathF.PI / 180) * widen;
        return 2 * MathF.Atan(halfTangent) * 180 / MathF.PI;
    }

    /// <summary>Clip distances that hold the whole bounding sphere, as tight as they can for the depth buffer's sake.</summary>
    public static (float Near, float Far) ClipDistances(StudioCamera camera, StudioModel model)
    {
        var distance = Vector3.Distance(camera.Eye, model.Centre);
        var radius = MathF.Max(model.Radius, 1e-4f);
        var far = (distance + radius) * 1.01f;
        var near = MathF.Max((distance - radius) * 0.99f, far * 1e-4f);
        return (near, far);
    }
}

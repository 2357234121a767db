namespace Varesh.Desktop.Studio;

/// <summary>
/// The studio: the model alone before the camera, lit by an environment map alone when one is
/// given (as a path tracer given the same map would light it), else by a key light from above the
/// viewer's left shoulder and an even fill; then exposed and tone mapped as the options say.
/// </summary>
internal sealed class StudioScene(StudioModel model, StudioCamera camera, EnvironmentProbe? environment, StudioOptions options) : I3DScene
{
    private static readonly Rgba KeyLight = new(210, 210, 210);
    private static readonly Rgba Fill = new(140, 140, 140);

    /// <summary>
    /// The map's light averaged over every direction (each row weighted by the solid angle it
    /// covers), as display bytes: the ambient light where the environment itself cannot be drawn with.
    /// </summary>
    public static Rgba MeanLight(HdrPicture panorama)
    {
        var (sum, weight) = (Vector3.Zero, 0.0);
        for (var y = 0; y < panorama.Height; y++)
        {
            var row = Vector3.Zero;
            for (var x = 0; x < panorama.Width; x++) row += panorama.GetPixel(x, y);
            var band = MathF.Sin((y + 0.5f) / panorama.Height * MathF.PI);
            sum += row * band;
            weight += band * panorama.Width;
        }
        var mean = sum / (float)weight;
        return new Rgba(ColorSpace.ToSrgbByte(mean.X), ColorSpace.ToSrgbByte(mean.Y), ColorSpace.ToSrgbByte(mean.Z));
    }

    public void Draw(I3DPainter painter)
    {
        var (near, far) = StudioFraming.ClipDistances(camera, model);
        var (position, rotation) = camera.InSceneSpace();
        painter.SetCamera(position, rotation, camera.VerticalFieldOfView, near, far);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (environment is null) painter.SetLight(forward - up * 0.8f + right * 0.5f, KeyLight, Fill);
        else painter.SetLight(forward, Rgba.Black, environment.Panorama is { } map ? MeanLight(map) : Rgba.Black);
        painter.SetEnvironment(environment);
        painter.SetToneMapping(options.ToneMapping, options.Exposure);
        // The painter holds blended parts back and draws them last, far to near.
        foreach (var (mesh, world) in model.Parts) painter.DrawMesh(mesh, world);
    }
}

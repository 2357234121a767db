using Raylib_cs;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Logging;

namespace Varesh.Desktop.Studio;

/// <summary>
/// Draws a studio render through the 3D painter into an off-screen target and reads it back,
/// anti-aliased. Main thread, with a window (hidden is enough) open.
/// </summary>
internal static class StudioRenderer
{
    /// <param name="environment">The light from all around (an equirectangular panorama); null for the studio's own lights.</param>
    /// <param name="warn">Told each thing the painter could not do (a shader build the driver refused), one line each.</param>
    public static unsafe Picture Render(StudioModel model, StudioOptions options, HdrPicture? environment = null, Action<string>? warn = null)
    {
        var factor = Supersampling.Factor(options.Width, options.Height);
        var target = new RenderTarget(options.Width * factor, options.Height * factor) { ClearColor = options.Background };
        var camera = StudioFraming.Camera(options, model, options.Width / (float)options.Height);
        target.Scene = new StudioScene(model, camera, environment is null ? null : EnvironmentProbe.FromPanorama(environment), options);
        using var pictures = new PictureTextures();
        using var log = DebugLog.InMemory();
        using var painter = new TargetPainter(pictures) { Log = log, LightFromEmitters = true };
        var texture = Raylib.LoadRenderTexture(target.Width, target.Height);
        try
        {
            painter.Paint(texture, target, target.Scene, frame: 0);
            foreach (var entry in log.Entries)
                if (entry.Level == LogLevel.Warning) warn?.Invoke(entry.Text);
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var samples = new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4);
                return Supersampling.Reduce(samples, options.Width, options.Height, factor);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }
}

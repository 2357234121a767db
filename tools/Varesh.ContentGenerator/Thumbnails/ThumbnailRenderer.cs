using Varesh.Desktop.Hosting;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>
/// Renders thumbnails with the desktop host: a window whose canvas shows one render target,
/// drawn by the host's 3D painter, read back after each frame. Needs a display (Xvfb will do).
/// </summary>
internal static class ThumbnailRenderer
{
    /// <summary>The stage fills the canvas's width; at the canvas's full size that is one canvas pixel a target pixel.</summary>
    private const int StageSize = Runtime.CanvasSize.Width;

    public static void Render(IReadOnlyList<ThumbnailJob> jobs, int outputSize)
    {
        var scratch = Directory.CreateTempSubdirectory("varesh-thumbnails-");
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataDirectory = scratch.FullName,
                ContentDirectory = scratch.FullName,
                FixedStep = 1.0 / 60,
                LogToStandardOutput = false,
            });
            var stage = new StudioScene();
            engine.Scenes.Register("thumbnails", scene =>
            {
                var page = scene.CreateObject("Studio").AddComponent<Panel>();
                page.Color = Rgba.Black;
                var view = page.SceneObject.CreateChild("Stage").AddComponent<TargetView>();
                view.Layout = UiLayout.At(0, 0, StageSize, StageSize);
                view.Target = new RenderTarget(StageSize, StageSize) { Scene = stage };
                page.SceneObject.AddComponent(new Shooter { Stage = stage, Jobs = jobs, StageSize = StageSize, OutputSize = outputSize });
            });
            engine.Scenes.Load("thumbnails");
            DesktopHost.Run(engine, null);
            if (jobs.Any(j => j.Picture is null)) throw new InvalidOperationException("The window closed before every thumbnail was rendered.");
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

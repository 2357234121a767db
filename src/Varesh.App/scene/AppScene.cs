using Varesh.App.Ar;

namespace Varesh.App.Scene;

/// <summary>
/// The app's one scene, built in code: every panel, overlay and manager, with the references
/// the components read wired here. Objects that a component field refers to carry that field's
/// name, so scripts can find them.
/// </summary>
internal static class AppScene
{
    public const string Name = "app";

    public static void Build(Runtime.Scenes.Scene scene)
    {
        var ctx = new AppSceneContext(scene);
        ctx.Managers = scene.CreateObject("Managers");
        ctx.Shell = ctx.Managers.AddComponent<UIManager>();
        ctx.ArManager = ctx.Managers.AddComponent<ARManager>();
        ctx.Shell.arView = ctx.ArManager;
        var canvas = ctx.Kit.Panel("Canvas", null, Runtime.UI.Layout.UiLayout.Fill(), Theme.Ground);
        // The ground lets touches through: the AR view behind the controls needs them.
        canvas.BlocksPointer = false;
        ctx.Canvas = canvas.SceneObject;

        ShellScreens.Build(ctx);
        MenuScreens.Build(ctx);
        AccountScreens.Build(ctx);
        ArScreens.Build(ctx);
        VideoCaptureScreens.Build(ctx);
        QrScreens.Build(ctx);
        Overlays.Build(ctx);
    }
}

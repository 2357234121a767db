using Varesh.Runtime.UI.Gallery;

namespace Varesh.App;

/// <summary>Every scene the executable can start.</summary>
internal static class AppScenes
{
    public const string Main = "app";

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Main, Scene.AppScene.Build);
        engine.Scenes.Register(UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(Scene.KeyboardTestScene.Name, Scene.KeyboardTestScene.Build);
    }
}

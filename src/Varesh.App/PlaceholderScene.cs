using Varesh.Runtime.Scenes;

namespace Varesh.App;

/// <summary>Stands in for the app's scene until the shell exists: proves the frame runs.</summary>
internal static class PlaceholderScene
{
    public static void Build(Scene scene) => scene.CreateObject("App").AddComponent<Greeter>();

    private sealed class Greeter : Component
    {
        protected override void OnStart() => Engine.Log.Info("Varesh is running.");
    }
}

using Varesh.App.Ar;

namespace Varesh.App.Scene;

/// <summary>What the parts of the app's scene share while it is being built: the canvas, the main panels and the managers.</summary>
internal sealed class AppSceneContext(Runtime.Scenes.Scene scene)
{
    public Runtime.Scenes.Scene Scene { get; } = scene;

    public UiKit Kit { get; } = new(scene);

    /// <summary>The root of everything drawn.</summary>
    public SceneObject Canvas { get; set; } = null!;

    /// <summary>Holds the manager components that have no look of their own.</summary>
    public SceneObject Managers { get; set; } = null!;

    public UIManager Shell { get; set; } = null!;

    public ARManager ArManager { get; set; } = null!;

    public SceneObject AccountPanel { get; set; } = null!;

    public SceneObject MainPanel { get; set; } = null!;

    public SceneObject DescriptionPanel { get; set; } = null!;
}

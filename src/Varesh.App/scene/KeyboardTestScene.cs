namespace Varesh.App.Scene;

/// <summary>The keyboard test overlay on a plain ground (<c>--scene keyboard-test</c>): try each kind of on-screen keyboard.</summary>
internal static class KeyboardTestScene
{
    public const string Name = "keyboard-test";

    public static void Build(Runtime.Scenes.Scene scene)
    {
        new UiKit(scene).Panel("Canvas", null, UiLayout.Fill(), Theme.Ground);
        scene.CreateObject("KeyBoardOpener").AddComponent<KeyBoardOpener>();
    }
}

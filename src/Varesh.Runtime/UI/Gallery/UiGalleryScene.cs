using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Gallery;

/// <summary>
/// A scene that shows every UI element in each of its states on one screen: buttons (normal,
/// hover, pressed, disabled), toggles (on, off, disabled), text fields (empty with placeholder,
/// filled, password, being edited with a selection), labels (alignments, wrapping, ellipsis),
/// a picture with its aspect kept, a render target, a scrolling grid of copied entries, a
/// pulsing badge and a field in its error look. The app registers it as "ui-gallery".
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static void Build(Scene scene)
    {
        var page = scene.CreateObject("Gallery").AddComponent<Panel>();
        page.Color = GalleryPalette.Background;
        var root = page.SceneObject;
        GalleryKit.Text(root, "GalleryTitle", "Components", UiLayout.At(28, 32, 664, 50), 40, GalleryPalette.Ink, FontWeight.Bold);
        GalleryKit.Text(root, "GallerySubtitle", "Every element in each of its states", UiLayout.At(28, 84, 664, 28), 22, GalleryPalette.Muted);

        GalleryControls.Buttons(root);
        GalleryControls.Toggles(root);
        var (pulse, error) = GalleryControls.Animation(root);
        var editing = GalleryControls.Fields(root);
        GalleryMedia.Labels(root);
        GalleryMedia.Images(root);
        GalleryMedia.Grid(root);

        var director = root.AddComponent<GalleryDirector>();
        director.EditingField = editing;
        director.ErrorAnimator = error;
        director.PulseAnimator = pulse;
    }
}

using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.Media.Notes;

/// <summary>
/// A short note over everything near the bottom of the screen ("Could not save to the gallery"),
/// gone after a few seconds; a new note replaces the one showing. The object is called
/// "MediaNote" and its text "MediaNoteText", so scripts can check it. Main thread.
/// </summary>
public sealed class MediaNote : Component
{
    public const string ObjectName = "MediaNote";
    public const double ShownSeconds = 3;

    private Label _text = null!;
    private double _hideAt;

    public string Text => _text.Text;

    /// <summary>Shows <paramref name="text"/> in the active scene; does nothing when no scene is live.</summary>
    public static void Show(Engine engine, string text)
    {
        if (engine.ActiveScene is not { IsLive: true } scene) return;
        var note = scene.Find(ObjectName)?.GetComponent<MediaNote>() ?? Create(scene);
        // Drawn last, over the sheet and every panel.
        note.SceneObject.SetSiblingIndex(int.MaxValue);
        note._text.Text = text;
        note._hideAt = engine.Clock.Time + ShownSeconds;
        note.SceneObject.SetActive(true);
    }

    private static MediaNote Create(Scene scene)
    {
        var panel = scene.CreateObject(ObjectName).AddComponent<Panel>();
        panel.Layout = UiLayout.BottomBand(380, 96, 60, 60);
        panel.Color = new Rgba(32, 32, 36, 235);
        panel.CornerRadius = 48;
        panel.BlocksPointer = false;
        var label = scene.CreateObject("MediaNoteText", panel.SceneObject).AddComponent<Label>();
        label.Layout = UiLayout.Fill(28, 0, 28, 0);
        label.FontSize = 28;
        label.Color = Rgba.White;
        label.Align = TextAlign.Center;
        label.VerticalAlign = VerticalAlign.Middle;
        label.Overflow = TextOverflow.Ellipsis;
        var note = panel.SceneObject.AddComponent<MediaNote>();
        note._text = label;
        return note;
    }

    protected override void OnUpdate()
    {
        if (Engine.Clock.Time >= _hideAt) SceneObject.SetActive(false);
    }
}

using Varesh.Runtime;

namespace Varesh.App.Scene;

/// <summary>The controls the photo and GIF modes share inside the capture panel, in the same places.</summary>
internal static class CaptureControls
{
    private const float BandHeight = 320;

    /// <summary>The capture panel is a band at the bottom; this layout reaches up from it over the whole canvas.</summary>
    public static UiLayout WholeCanvas => UiLayout.Fill(0, -(CanvasSize.Height - BandHeight), 0, 0);

    /// <summary>The full-screen preview of what was captured.</summary>
    public static ImageView Preview(UiKit kit, SceneObject panel, string name)
    {
        var preview = kit.Image(name, panel, WholeCanvas);
        // A preview in front of the AR view must not let taps through to it.
        preview.BlocksPointer = true;
        return preview;
    }

    public static Button Back(UiKit kit, SceneObject panel) =>
        kit.Round("backButton", panel, UiLayout.Anchored(Anchor.Left, Theme.Margin, 40, 96, 96), "←", Theme.Card.WithAlpha(0.92f), Theme.Ink);

    /// <summary>The row shown once something is captured, the same in every mode: cancel, save, share.</summary>
    public static (SceneObject Row, Button Cancel, Button Save, Button Share) PostCaptureRow(UiKit kit, SceneObject panel, string cancelName = "cancelButton")
    {
        var row = kit.Group("postCaptureButtonsPanel", panel, UiLayout.BottomBand(56, 110, Theme.Margin, Theme.Margin));
        return (row,
            RowButton(kit, row, cancelName, "Cancel", 0, Theme.Card, Theme.Ink),
            RowButton(kit, row, "saveButton", "Save", 1, Theme.Accent, Rgba.White),
            RowButton(kit, row, "shareButton", "Share", 2, Theme.Deep, Theme.OnDeep));
    }

    private static Button RowButton(UiKit kit, SceneObject row, string name, string text, int index, Rgba color, Rgba textColor)
    {
        const float width = 200;
        const float gap = (CanvasSize.Width - 2 * Theme.Margin - 3 * width) / 2;
        var button = kit.Button(name, row, UiLayout.At(index * (width + gap), 0, width, 110), text, color, textColor);
        button.CornerRadius = 55;
        return button;
    }
}

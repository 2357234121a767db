using Varesh.App.Capture;
using Varesh.Runtime;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>
/// GIF mode's controls inside the capture panel: the full-screen preview, the record and back
/// buttons, the pill that shows how far the file is, and the save, share and cancel row; the manager.
/// </summary>
internal static class GifScreens
{
    private const float BandHeight = 320;

    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = shell.captureGIFPanel;
        var gif = ctx.Managers.AddComponent<GIFShareManager>();
        gif.uiManager = shell;
        shell.gifShareManager = gif;

        // The panel is a band at the bottom; the preview reaches up over the whole canvas.
        var preview = kit.Image("gifPreviewRawImage", panel, UiLayout.Fill(0, -(CanvasSize.Height - BandHeight), 0, 0));
        // A preview in front of the AR view must not let taps through to it.
        preview.BlocksPointer = true;
        gif.gifPreviewRawImage = preview;

        var pill = kit.Panel("processingText", panel, UiLayout.Anchored(Anchor.Top, 0, 20, 420, 84), Theme.Deep.WithAlpha(0.85f), 42);
        pill.BlocksPointer = false;
        kit.Label("processingLabel", pill.SceneObject, UiLayout.Fill(20, 0, 20, 0), "Making GIF… 0%", Theme.Subheading, Theme.OnDeep,
            FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        gif.processingText = pill.SceneObject;

        gif.gifCaptureButton = RecordButton(kit, panel);
        gif.backButton = kit.Round("backButton", panel, UiLayout.Anchored(Anchor.Left, Theme.Margin, 40, 96, 96), "←", Theme.Card.WithAlpha(0.92f), Theme.Ink);

        var row = kit.Group("postCaptureButtonsPanel", panel, UiLayout.BottomBand(56, 110, Theme.Margin, Theme.Margin));
        gif.postCaptureButtonsPanel = row;
        gif.cancelButton = RowButton(kit, row, "cancelButton", "Cancel", 0, Theme.Card, Theme.Ink);
        gif.saveButton = RowButton(kit, row, "saveButton", "Save", 1, Theme.Accent, Rgba.White);
        gif.shareButton = RowButton(kit, row, "shareButton", "Share", 2, Theme.Deep, Theme.OnDeep);
    }

    /// <summary>A round red button that says what it records.</summary>
    private static Button RecordButton(UiKit kit, SceneObject panel)
    {
        var button = kit.Round("gifCaptureButton", panel, UiLayout.Centered(150, 150, 0, 40), "GIF", Theme.Accent, Rgba.White);
        button.FontSize = 40;
        button.OutlineColor = Rgba.White.WithAlpha(0.85f);
        button.OutlineWidth = 8;
        return button;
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

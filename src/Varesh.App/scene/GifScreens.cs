using Varesh.App.Capture;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>
/// GIF mode's controls inside the capture panel: the full-screen preview, the record and back
/// buttons, the pill that shows how far the file is, and the save, share and cancel row; the manager.
/// </summary>
internal static class GifScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = shell.captureGIFPanel;
        var gif = ctx.Managers.AddComponent<GIFShareManager>();
        gif.uiManager = shell;
        shell.gifShareManager = gif;

        gif.gifPreviewRawImage = CaptureControls.Preview(kit, panel, "gifPreviewRawImage");

        var pill = kit.Panel("processingText", panel, UiLayout.Anchored(Anchor.Top, 0, 20, 420, 84), Theme.Deep.WithAlpha(0.85f), 42);
        pill.BlocksPointer = false;
        kit.Label("processingLabel", pill.SceneObject, UiLayout.Fill(20, 0, 20, 0), "Making GIF… 0%", Theme.Subheading, Theme.OnDeep,
            FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        gif.processingText = pill.SceneObject;

        var recording = kit.Panel("recordingIndicator", panel, UiLayout.Anchored(Anchor.Top, 0, 20, 420, 84), Theme.Deep.WithAlpha(0.85f), 42);
        recording.BlocksPointer = false;
        kit.Label("recordingLabel", recording.SceneObject, UiLayout.Fill(20, 0, 20, 0), GIFShareManager.RecordingText(3), Theme.Subheading, Theme.OnDeep,
            FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        gif.recordingIndicator = recording.SceneObject;

        gif.gifCaptureButton = RecordButton(kit, panel);
        gif.backButton = CaptureControls.Back(kit, panel);

        (gif.postCaptureButtonsPanel, gif.cancelButton, gif.saveButton, gif.shareButton) = CaptureControls.PostCaptureRow(kit, panel);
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
}

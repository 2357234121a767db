using Varesh.App.Capture;
using Varesh.Media.Video;

namespace Varesh.App.Scene;

/// <summary>Video mode of the capture panel: the record control, the microphone switch, the back button, and the preview with its save, share and cancel buttons.</summary>
internal static class VideoCaptureScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = shell.captureVideoPanel;
        var manager = ctx.Managers.AddComponent<VideoShareManager>();
        shell.videoShareManager = manager;
        manager.uiManager = shell;
        manager.arCamera = ctx.ArManager.arSessionOrigin.camera.SceneObject;

        var record = kit.Round("recorderButton", panel, UiLayout.Anchored(Anchor.Bottom, 0, -60, 170, 170), "●", new Rgba(0xf4, 0xf1, 0xea), new Rgba(0xd6, 0x2b, 0x2b));
        record.FontSize = 44;
        manager.recorderButton = record.SceneObject;
        manager.backButton = kit.Round("backButton", panel, UiLayout.Anchored(Anchor.BottomLeft, Theme.Margin, -97, 96, 96), "←", Theme.Card.WithAlpha(0.92f), Theme.Ink);
        var microphone = kit.Toggle("recordMicrophoneToggle", panel, UiLayout.Anchored(Anchor.BottomRight, -Theme.Margin, -97, 200, 96), "Mic");
        microphone.TextColor = Theme.OnDeep;
        microphone.IsOn = manager.recordMicrophone;
        microphone.ValueChanged.AddListener(on => manager.recordMicrophone = on);
        var note = kit.Label("videoNoteText", panel, UiLayout.Anchored(Anchor.Top, 0, 0, 680, 60), "", Theme.Body - 4, Theme.OnDeep, align: TextAlign.Center);
        var control = record.SceneObject.AddComponent<VideoRecordControl>();
        control.manager = manager;
        control.button = record;
        control.noteText = note;

        // The preview covers the AR view, above the capture bar.
        var layer = panel.Parent!;
        var preview = kit.Panel("videoPreviewRawImage", layer, UiLayout.Fill(), Theme.Deep.WithAlpha(0.96f));
        manager.videoPreviewRawImage = preview.SceneObject;
        var image = kit.Image("videoPreviewImage", preview.SceneObject, UiLayout.Fill(60, 120, 60, 260));
        var player = preview.SceneObject.AddComponent<VideoPlayer>();
        player.targetImage = image;
        manager.videoPlayer = player;

        // The preview fills the canvas, so the row stands where the photo's and the GIF's do.
        (manager.postCaptureButtonsPanel, manager.cancleButton, manager.saveButton, manager.shareButton) = CaptureControls.PostCaptureRow(kit, preview.SceneObject, "cancleButton");
    }
}

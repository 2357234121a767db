using Varesh.App.Capture;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>
/// Photo mode's controls inside the capture panel: the full-screen preview, the photo's own
/// watermark, the round shutter, the back button and the save, share and cancel row; the
/// manager and its shutter sound.
/// </summary>
internal static class PhotoPanel
{
    public const string ShutterSoundPath = "sounds/shutter.wav";

    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = shell.capturePhotoPanel;
        var photo = ctx.Managers.AddComponent<PhotoShareManager>();
        shell.photoShareManager = photo;
        photo.uiManager = shell;

        photo.photoPreviewRawImage = CaptureControls.Preview(kit, panel, "photoPreviewRawImage");
        photo.watermark = Watermark(kit, panel, CaptureControls.WholeCanvas);

        photo.photoCaptureButton = Shutter(kit, panel);
        photo.backButton = CaptureControls.Back(kit, panel);

        (photo.postCaptureButtonsPanel, photo.cancelButton, photo.saveButton, photo.shareButton) = CaptureControls.PostCaptureRow(kit, panel);

        photo.sound = ctx.Scene.CreateObject("sound", ctx.Managers);
        photo.sound.AddComponent<AudioSource>();
        photo.captureSound = LoadShutter(ctx.Scene.Engine);
    }

    /// <summary>A white disc in a pale ring, the camera's own shutter.</summary>
    private static Button Shutter(UiKit kit, SceneObject panel)
    {
        var button = kit.Round("photoCaptureButton", panel, UiLayout.Centered(150, 150, 0, 40), "", Rgba.White, Theme.Ink);
        button.OutlineColor = Theme.Deep.WithAlpha(0.45f);
        button.OutlineWidth = 10;
        var inner = kit.Panel("ShutterRing", button.SceneObject, UiLayout.Fill(22), Rgba.Transparent, 53);
        inner.OutlineColor = Theme.Deep.WithAlpha(0.25f);
        inner.OutlineWidth = 3;
        inner.BlocksPointer = false;
        return button;
    }

    /// <summary>The site's arch and name in a pill near the bottom corner of the photo, above where the preview's buttons go.</summary>
    private static SceneObject Watermark(UiKit kit, SceneObject panel, UiLayout wholeCanvas)
    {
        var layer = kit.Group("watermark", panel, wholeCanvas);
        var pill = kit.Panel("WatermarkPill", layer, UiLayout.Anchored(Anchor.BottomRight, -Theme.Margin, -210, 330, 92), Theme.Ink.WithAlpha(0.6f), 46);
        pill.BlocksPointer = false;
        kit.Panel("WatermarkArch", pill.SceneObject, UiLayout.Anchored(Anchor.Left, 26, -4, 40, 46), Theme.Accent, 20).BlocksPointer = false;
        kit.Panel("WatermarkArchFoot", pill.SceneObject, UiLayout.Anchored(Anchor.Left, 26, 9, 40, 20), Theme.Accent).BlocksPointer = false;
        kit.Label("WatermarkTitle", pill.SceneObject, UiLayout.Fill(86, 12, 20, 44), "Varesh", Theme.Body, Theme.OnDeep, FontWeight.Bold);
        kit.Label("WatermarkCaption", pill.SceneObject, UiLayout.Fill(86, 48, 20, 10), "heritage guide in AR", Theme.Caption - 4, Theme.OnDeep.WithAlpha(0.8f));
        return layer;
    }

    private static AudioClip? LoadShutter(Runtime.Hosting.Engine engine)
    {
        var path = engine.Paths.InContent(ShutterSoundPath);
        try
        {
            if (AudioClip.FromWav("shutter", File.ReadAllBytes(path)) is { } clip) return clip;
            engine.Log.Warning($"The shutter sound {path} is not a 16-bit PCM WAVE file; photos are taken silently.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The shutter sound could not be read ({e.Message}); photos are taken silently.");
        }
        return null;
    }
}

using System.Numerics;
using Varesh.App.Capture;
using Varesh.Runtime.Imaging;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.App.Scene;

/// <summary>The GIF panel of the capture bar: the record and back buttons, the progress line, the preview and the save, share and cancel buttons.</summary>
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

        // The preview stands above the panel, as large as the space over it allows, in the camera's shape.
        gif.gifPreviewRawImage = kit.Image("gifPreviewRawImage", panel,
            new UiLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-228, -830), new Vector2(228, -20)));
        gif.processingText = kit.Label("processingText", panel, UiLayout.TopBand(10, 50, Theme.Margin, Theme.Margin), "Making GIF… 0%",
            Theme.Subheading, Theme.OnDeep, FontWeight.Bold, TextAlign.Center);
        gif.gifCaptureButton = kit.Round("gifCaptureButton", panel, UiLayout.Centered(150, 150, 0, 40), "GIF", Theme.Accent, Rgba.White);
        gif.backButton = kit.Round("backButton", panel, UiLayout.Anchored(Anchor.Left, Theme.Margin, 40, 96, 96), "←", Theme.Card.WithAlpha(0.92f), Theme.Ink);

        gif.postCaptureButtonsPanel = kit.Group("postCaptureButtonsPanel", panel, UiLayout.BottomBand(40, 110, Theme.Margin, Theme.Margin));
        gif.saveButton = kit.Button("saveButton", gif.postCaptureButtonsPanel, new UiLayout(Vector2.Zero, new Vector2(1 / 3f, 1), Vector2.Zero, new Vector2(-12, 0)), "Save", Theme.Accent, Rgba.White);
        gif.shareButton = kit.Button("shareButton", gif.postCaptureButtonsPanel, new UiLayout(new Vector2(1 / 3f, 0), new Vector2(2 / 3f, 1), new Vector2(6, 0), new Vector2(-6, 0)), "Share", Theme.Deep, Theme.OnDeep);
        gif.cancelButton = kit.Button("cancelButton", gif.postCaptureButtonsPanel, new UiLayout(new Vector2(2 / 3f, 0), Vector2.One, new Vector2(12, 0), Vector2.Zero), "Cancel", Theme.Card, Theme.Ink);
    }
}

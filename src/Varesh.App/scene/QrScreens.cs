using Varesh.App.Qr;
using Varesh.Media.Camera;
using Varesh.Media.Qr;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>
/// The QR scanner: its decoder, the camera preview under the scanner's layer (viewfinder, scan
/// line, hint, close button, the result card) and the "Scan the site code" buttons on the
/// splash and main panels.
/// </summary>
internal static class QrScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var qr = ctx.Managers.AddComponent<QRManager>();
        var screen = ctx.Managers.AddComponent<ScannerScreen>();
        qr.uiManager = ctx.Shell;
        qr.isOpenBrowserIfUrl = true;
        // A webcam named at start-up, else the AR device looking at the site.
        var webcam = MediaServices.Of(ctx.Scene.Engine).Camera;
        var camera = new CameraSwitch(webcam ?? DeviceCamera.For(ctx.ArManager.arSessionOrigin));
        screen.hint = webcam is null ? ScannerScreen.Hint + "\n" + ScannerScreen.DeviceControls : ScannerScreen.Hint;

        qr.e_qrController = ctx.Scene.CreateObject("qrController").AddComponent<QrScanner>();
        qr.e_qrController.Feed = camera;

        var preview = kit.Add<CameraPreview>("qrCameraObject", ctx.Canvas, UiLayout.Fill());
        preview.Feed = camera;
        preview.Ground = Theme.Deep;
        preview.BlocksPointer = true;
        qr.qrCameraObject = preview.SceneObject;

        var layer = kit.Group("qrCanvas", ctx.Canvas, UiLayout.Fill());
        qr.qrCanvas = layer;
        var frame = kit.Add<Viewfinder>("Viewfinder", layer, UiLayout.Centered(520, 520, 0, -60));
        preview.HeldPictureFrame = frame;
        var line = kit.Panel("scanLineObj", frame.SceneObject, UiLayout.TopBand(0, 6, 24, 24), Theme.Accent, 3);
        line.SceneObject.AddComponent<ScanLine>();
        qr.scanLineObj = line.SceneObject;

        var bar = kit.Panel("QrTopBar", layer, UiLayout.TopBand(0, 170), Theme.Deep.WithAlpha(0.82f)).SceneObject;
        kit.Label("Title", bar, UiLayout.TopBand(52, 64, 150, 150), "Scan the site code", Theme.Subheading, Theme.OnDeep, FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        screen.qrCloseButton = kit.Round("qrCloseButton", bar, UiLayout.At(Theme.Margin, 40, 88, 88), "×", Theme.Card.WithAlpha(0.92f), Theme.Ink);

        var hint = kit.Panel("QrHint", layer, UiLayout.BottomBand(250, 150, 50, 50), Theme.Deep.WithAlpha(0.85f), 40).SceneObject;
        screen.qrHintText = kit.Label("qrHintText", hint, UiLayout.Fill(30, 0, 30, 0), "", Theme.Caption + 2, Theme.OnDeep, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        var note = kit.Panel("QrNote", layer, UiLayout.BottomBand(120, 110, 60, 60), Theme.Error.WithAlpha(0.9f), 30).SceneObject;
        screen.qrCameraNote = kit.Label("qrCameraNote", note, UiLayout.Fill(24, 0, 24, 0), "", Theme.Caption, Rgba.White, align: TextAlign.Center, vertical: VerticalAlign.Middle);

        var result = kit.Card("qrResultPanel", layer, UiLayout.BottomBand(60, 430, Theme.Margin, Theme.Margin)).SceneObject;
        result.GetComponent<Panel>()!.BlocksPointer = true;
        result.AddComponent<ShowTransition>().From = new System.Numerics.Vector2(0, 60);
        kit.Label("Heading", result, UiLayout.TopBand(30, 44, 36, 36), "The code reads", Theme.Caption, Theme.Muted, FontWeight.Bold);
        screen.qrResultText = kit.Label("qrResultText", result, UiLayout.TopBand(80, 130, 36, 36), "", Theme.Body, weight: FontWeight.Bold);
        screen.qrResultNote = kit.Label("qrResultNote", result, UiLayout.TopBand(220, 80, 36, 36), "", Theme.Caption, Theme.Muted);
        screen.scanAgainButton = kit.Primary("scanAgainButton", result, UiLayout.BottomBand(30, Theme.ButtonHeight, 36, 36), "Scan again");
        screen.qrResultPanel = result;

        screen.qrManager = qr;
        screen.scanner = qr.e_qrController;
        screen.camera = camera;
        screen.scanSiteCodeButtons =
        [
            kit.Button("scanSiteCodeButton", ctx.Shell.panels[ShellPanel.Splash], UiLayout.BottomBand(236, 88, Theme.Margin * 1.5f, Theme.Margin * 1.5f), "Scan the site code", Theme.DeepSoft, Theme.OnDeep),
            kit.Button("scanSiteCodeButton", ctx.MainPanel, UiLayout.BottomBand(MenuScanButtonBottom, MenuScanButtonHeight, 150, 150), "Scan the site code", Theme.Deep, Theme.OnDeep),
        ];
    }

    /// <summary>The main panel's scan button floats over the foot of the menu; the menu leaves room for it under its last row.</summary>
    public const float MenuScanButtonBottom = 36, MenuScanButtonHeight = 88;
}

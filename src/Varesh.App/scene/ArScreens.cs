using Varesh.App.Ar;
using Varesh.Ar;
using Varesh.Ar.Planes;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>The AR view's layer: the rendered view, the scanning hints, the back button and the capture-mode bar with its hub.</summary>
internal static class ArScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var ar = ctx.ArManager;

        var (device, camera) = Tracking(ctx);
        shell.arRendererCamera = ctx.Scene.CreateObject("arRendererCamera");

        // The layer itself lets touches through to the view; only its controls take them.
        var layer = kit.Group("ARLayer", ctx.Canvas, UiLayout.Fill());
        var view = kit.Add<TargetView>("arRendererRawImage", layer, UiLayout.Fill());
        view.Target = new RenderTarget(Runtime.CanvasSize.Width, Runtime.CanvasSize.Height) { ClearColor = Theme.Deep };
        camera.Target = view.Target;
        // The picture covers the panels left open beneath it: they must not take its touches.
        view.Occludes = true;
        shell.arRendererRawImage = view.SceneObject;
        ViewControls(ctx, view.SceneObject);

        ar.moveDeviceAnimObject = Hint(kit, layer, "moveDeviceAnimObject", "Move your device slowly to find a flat surface", BottomHint);
        ar.tapToPlaceAnimObject = Hint(kit, layer, "tapToPlaceAnimObject", "Tap a highlighted surface to place the artefact", BottomHint);
        // Once up it stays until the view closes, so it says what holds true before and after a
        // surface is found, and keeps to the top, clear of the other hints and of the model.
        ar.timeExceededInstruction = Hint(kit, layer, "timeExceededInstruction", TipText, UiLayout.TopBand(TipTop, 96, 70, 70), Theme.Caption);
        ar.arSceneBackButton = kit.Round("arSceneBackButton", layer, UiLayout.At(Theme.Margin, 40, 88, 88), "←", Theme.Card.WithAlpha(0.92f), Theme.Ink);

        shell.watermark = kit.Label("watermark", layer, UiLayout.Anchored(Anchor.TopRight, -Theme.Margin, 56, 260, 50), "Varesh", Theme.Subheading,
            Theme.OnDeep.WithAlpha(0.8f), FontWeight.Bold, TextAlign.Right).SceneObject;
        // Recorders take what the AR camera renders, with the shell's watermark on it.
        MediaServices.Of(ctx.Scene.Engine).CameraFrames.Attach(view, shell.watermark);

        CaptureBar(ctx, layer);
        PhotoPanel.Build(ctx);
        GifScreens.Build(ctx);
    }

    /// <summary>
    /// The AR framework's objects: the origin with the camera (and the device held in the site),
    /// plane detection and raycasts beside the placement, and the session template, kept inactive.
    /// </summary>
    private static (ArDevice Device, ArCamera Camera) Tracking(AppSceneContext ctx)
    {
        var ar = ctx.ArManager;
        var engine = ctx.Scene.Engine;
        ArWorld.Of(engine).LoadSite(Path.Join(engine.Paths.ContentDirectory, "Site", "site.glb"));

        var origin = ctx.Scene.CreateObject("arSessionOrigin");
        ar.arSessionOrigin = origin.AddComponent<ArSessionOrigin>();
        var cameraObject = ctx.Scene.CreateObject("ARCamera", origin);
        var device = cameraObject.AddComponent<ArDevice>();
        var camera = cameraObject.AddComponent<ArCamera>();
        ar.arSessionOrigin.camera = camera;

        var placement = ar.placeOnPlane.SceneObject;
        ar.arPlaneManager = placement.AddComponent<ArPlaneManager>();
        ar.arPlaneManager.device = device;
        placement.AddComponent<ArRaycastManager>().device = device;
        camera.device = device;
        camera.planeManager = ar.arPlaneManager;

        ar.arSession = ctx.Scene.CreateObject("arSession");
        ar.arSession.AddComponent<ArSession>();
        ar.arSession.SetActive(false);
        return (device, camera);
    }

    /// <summary>Over the picture: the switch for the surfaces' display, and how a desktop visitor moves the device.</summary>
    private static void ViewControls(AppSceneContext ctx, SceneObject view)
    {
        var kit = ctx.Kit;
        var pill = kit.Panel("surfacesPill", view, UiLayout.Anchored(Anchor.Top, 0, 40, 300, 88), Theme.Card.WithAlpha(0.92f), 44).SceneObject;
        var surfaces = kit.Toggle("showSurfacesToggle", pill, UiLayout.Fill(26, 10, 18, 10), "Show surfaces");
        surfaces.SetIsOnWithoutNotify(true);
        surfaces.ValueChanged.AddListener(isOn => ARManager.instance.ActiveARPlane(isOn));
        // Surfaces found while the switch is off stay hidden too.
        ctx.ArManager.arPlaneManager.PlaneAdded += plane => plane.Visual.Enabled = surfaces.IsOn;

        // Two lines, so the whole of it shows at the caption's size.
        var help = kit.Panel("deviceControlsHint", view, UiLayout.TopBand(150, 84, 30, 30), Theme.Deep.WithAlpha(0.6f), 24);
        help.BlocksPointer = false;
        kit.Label("Text", help.SceneObject, UiLayout.Fill(16, 6, 16, 6), DeviceControlsText, Theme.Caption, Theme.OnDeep, align: TextAlign.Center, vertical: VerticalAlign.Middle);
    }

    /// <summary>Where the scanning hints stand: above the capture bar, below where a placed model usually is.</summary>
    private static readonly UiLayout BottomHint = UiLayout.BottomBand(300, 110, 70, 70);

    public const string TipText = "Surfaces are found sooner in good light, on textured floors and tables";

    /// <summary>The tip's top: under the surfaces switch and the device controls.</summary>
    private const float TipTop = 248;

    public const string DeviceControlsText = "W A S D or arrows: walk and turn\nPage Up/Down or a middle-button drag: tilt";

    private static SceneObject Hint(UiKit kit, SceneObject layer, string name, string text, UiLayout layout, float fontSize = Theme.Body)
    {
        var card = kit.Panel(name, layer, layout, Theme.Deep.WithAlpha(0.85f), 48);
        card.BlocksPointer = false;
        kit.Label("Text", card.SceneObject, UiLayout.Fill(30, 0, 30, 0), text, fontSize, Theme.OnDeep, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        var pulse = card.SceneObject.AddComponent<AnimationController>();
        pulse.Define("Show", StockTweens.PopIn(0.35f));
        card.SceneObject.AddComponent<ShowTransition>().From = new Vector2(0, 30);
        return card.SceneObject;
    }

    private static void CaptureBar(AppSceneContext ctx, SceneObject layer)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var bar = kit.Group("cameraActivityPanel", layer, UiLayout.BottomBand(0, 220));
        shell.cameraActivityPanel = bar;

        shell.homeButton = kit.Round("homeButton", bar, UiLayout.Anchored(Anchor.Left, Theme.Margin, 0, 96, 96), "⌂", Theme.Card.WithAlpha(0.92f), Theme.Ink);
        shell.plusButton = kit.Round("plusButton", bar, UiLayout.Centered(128, 128), "+", Theme.Accent, Rgba.White);
        shell.plusButton.FontSize = 64;

        var hub = kit.Panel("activityButtonsHub", bar, UiLayout.Centered(640, 170), Theme.Card.WithAlpha(0.95f), 85).SceneObject;
        shell.activityButtonsHub = hub;
        var animator = hub.AddComponent<AnimationController>();
        animator.Define("On", new UiTween(0.3f, Easing.Back) { ScaleFrom = 0.3f, ScaleTo = 1, AlphaFrom = 0, AlphaTo = 1 });
        animator.Define("Off", new UiTween(0.3f, Easing.EaseIn) { ScaleTo = 0.3f, AlphaTo = 0 });
        shell.capturePhotoButton = ModeButton(kit, hub, "capturePhotoButton", "Photo", 0);
        shell.captureGIFButton = ModeButton(kit, hub, "captureGIFButton", "GIF", 1);
        shell.captureVideoButton = ModeButton(kit, hub, "captureVideoButton", "Video", 2);
        shell.plusCancleButton = kit.Round("plusCancleButton", hub, UiLayout.Anchored(Anchor.Right, -25, 0, 96, 96), "×", Theme.Ground, Theme.Ink);

        // The capture modes fill these with their controls.
        shell.capturePhotoPanel = kit.Group("capturePhotoPanel", layer, UiLayout.BottomBand(0, 320));
        shell.captureGIFPanel = kit.Group("captureGIFPanel", layer, UiLayout.BottomBand(0, 320));
        shell.captureVideoPanel = kit.Group("captureVideoPanel", layer, UiLayout.BottomBand(0, 320));
    }

    private static Button ModeButton(UiKit kit, SceneObject hub, string name, string text, int index)
    {
        var button = kit.Button(name, hub, UiLayout.Anchored(Anchor.Left, 25 + index * 170, 0, 150, 110), text, Theme.Deep, Theme.OnDeep);
        button.CornerRadius = 55;
        return button;
    }
}

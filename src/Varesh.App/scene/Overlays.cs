using Varesh.App.Catalogue;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>The overlays above every screen: the AR view's loading panel, the loading overlay and the success message.</summary>
internal static class Overlays
{
    public static void Build(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;

        var arLoading = kit.Panel("arCanvasLoadingPanel", ctx.Canvas, UiLayout.Fill(), Theme.Deep).SceneObject;
        kit.Add<Spinner>("Spinner", arLoading, UiLayout.Centered(120, 120, 0, -60)).Color = Theme.OnDeep;
        kit.Label("Text", arLoading, UiLayout.Centered(600, 60, 0, 60), "Preparing the AR view…", Theme.Body, Theme.OnDeep, align: TextAlign.Center);
        kit.Label("Hint", arLoading, UiLayout.Centered(600, 60, 0, 120), "Press Esc to go back", Theme.Caption, Theme.OnDeep.WithAlpha(0.6f), align: TextAlign.Center);
        shell.arCanvasLoadingPanel = arLoading;
        // Covers the spinner when the model cannot be opened, with the way back.
        var failed = kit.Panel("openFailedNotice", arLoading, UiLayout.Centered(640, 420), Theme.Deep).SceneObject;
        kit.Label("Text", failed, UiLayout.TopBand(60, 100, 20, 20), "This artefact could not be opened", Theme.Subheading, Theme.OnDeep,
            FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        // The loader says why; the text is set when the notice shows.
        ctx.ArManager.openFailedDetail = kit.Label("Detail", failed, UiLayout.TopBand(160, 80, 20, 20), "", Theme.Body,
            Theme.OnDeep.WithAlpha(0.75f), align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ctx.ArManager.openFailedCloseButton = kit.Primary("openFailedCloseButton", failed, UiLayout.BottomBand(40, 96, 120, 120), "Close");
        ctx.ArManager.openFailedNotice = failed;

        var scrim = kit.Panel("loadingPanel", ctx.Canvas, UiLayout.Fill(), Theme.Scrim);
        var loading = scrim.SceneObject;
        var card = kit.Card("Card", loading, UiLayout.Centered(420, 340)).SceneObject;
        var overSplash = loading.AddComponent<LoadingOverSplash>();
        (overSplash.scrim, overSplash.card, overSplash.scrimColor) = (scrim, card, Theme.Scrim);
        card.AddComponent<AnimationController>().Define(ShowTransition.Trigger, StockTweens.PopIn(0.25f));
        card.AddComponent<ShowTransition>();
        kit.Add<Spinner>("Spinner", card, UiLayout.Centered(110, 110, 0, -60));
        var loadingText = kit.Label("Text", card, UiLayout.Centered(380, 50, 0, 40), "Loading…", Theme.Body, align: TextAlign.Center);
        ctx.Managers.GetComponent<XMLManager>()!.loadingText = loadingText;
        shell.testButton = kit.Quiet("testButton", card, UiLayout.BottomBand(20, 64, 40, 40), "Dismiss");
        shell.testButton.FontSize = Theme.Caption;
        shell.loadingPanel = loading;

        var success = kit.Panel("successPanel", ctx.Canvas, UiLayout.Fill(), Theme.Scrim).SceneObject;
        var note = kit.Card("Card", success, UiLayout.Centered(560, 300)).SceneObject;
        note.AddComponent<AnimationController>().Define(ShowTransition.Trigger, StockTweens.PopIn(0.3f));
        note.AddComponent<ShowTransition>();
        // The message first: the shell writes into the first text it finds on the overlay.
        kit.Label("Message", note, UiLayout.Centered(500, 90, 0, 70), "", Theme.Subheading, weight: FontWeight.Bold, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        // A plain disc, not a disabled button, so the tick keeps its full colours.
        var tick = kit.Panel("Tick", note, UiLayout.Centered(110, 110, 0, -60), Theme.Success, 55).SceneObject;
        kit.Label("Glyph", tick, UiLayout.Fill(), "✓", 56, Rgba.White, FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        shell.successPanel = success;
    }
}

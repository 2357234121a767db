using Varesh.App.Ar;
using Varesh.App.Catalogue;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>The product menu's managers, the model package store, and the look of a menu entry.</summary>
internal static class MenuScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var xml = ctx.Managers.AddComponent<XMLManager>();
        var products = ctx.Managers.AddComponent<ProductManager>();
        var packages = ctx.Managers.AddComponent<DownloadAndSaveAssetBundle>();
        xml.productManager = products;
        xml.downloadAndSaveAssetBundle = packages;
        products.xmlManager = xml;

        // The model's source object and its effects live in 3D, outside the canvas.
        packages.allCaustics = ctx.Scene.CreateObject("allCaustics");
        packages.allCaustics.SetActive(false);
        var placement = ctx.Scene.CreateObject("placeOnPlane").AddComponent<PlaceOnPlane>();
        ctx.ArManager.downloadAndSaveAssetBundle = packages;
        ctx.ArManager.placeOnPlane = placement;

        var bar = ctx.MainPanel.Find("TopBar") ?? ctx.MainPanel;
        xml.catalogueNotice = ctx.Kit.Label("catalogueNotice", bar, UiLayout.TopBand(190, 56, Theme.Margin, Theme.Margin), "",
            Theme.Caption, Theme.AccentSoft, FontWeight.Bold);
        xml.catalogueNotice.Overflow = TextOverflow.Ellipsis;
        xml.catalogueNotice.SceneObject.SetActive(false);
        var layout = bar.AddComponent<TopBarLayout>();
        layout.bar = bar.GetComponent<UiElement>()!;
        layout.checkButton = bar.Find("checkForUpdatesButton")!.GetComponent<Button>()!;
        layout.notice = xml.catalogueNotice;
        layout.menu = ctx.MainPanel.Find("MenuScroll")!.GetComponent<UiElement>()!;

        EntryLook(ctx.Kit, ctx.Shell.menuEntryTemplate);
    }

    /// <summary>
    /// The card every menu entry is copied from: the thumbnail on a soft frame, the name under
    /// it, a badge for a product changed on the server, a status line and a download bar. The
    /// button covers the whole card and lies on top, so a tap anywhere on it opens the product.
    /// </summary>
    private static void EntryLook(UiKit kit, SceneObject card)
    {
        var entry = card.AddComponent<ProductInfo>();
        var frame = kit.Panel("Frame", card, UiLayout.Fill(14, 14, 14, 96), Theme.Ground, 16);
        frame.BlocksPointer = false;
        entry.image = kit.Image("image", frame.SceneObject, UiLayout.Fill(8));
        entry.image.CornerRadius = 12;

        var badge = kit.Panel("updateBadge", card, UiLayout.At(26, 26, 84, 40), Theme.Accent, 20);
        badge.BlocksPointer = false;
        kit.Label("Text", badge.SceneObject, UiLayout.Fill(), "New", Theme.Caption, Rgba.White, FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        entry.updateBadge = badge.SceneObject;

        // Download state, over the foot of the picture.
        var status = kit.Panel("statusBadge", frame.SceneObject, UiLayout.BottomBand(14, 40, 14, 14), Theme.Deep.WithAlpha(0.86f), 20);
        status.BlocksPointer = false;
        entry.statusBadge = status.SceneObject;
        entry.statusText = kit.Label("statusText", status.SceneObject, UiLayout.Fill(12, 0, 12, 0), "", 20, Theme.OnDeep, FontWeight.Bold, TextAlign.Center, VerticalAlign.Middle);
        (entry.busyStatusColor, entry.failedStatusColor) = (Theme.OnDeep, Theme.AccentSoft);

        // Room for two lines; one line sits in the middle of it rather than over an empty band.
        entry.header = kit.Label("header", card, UiLayout.TopBand(276, 80, 18, 18), "", 26, Theme.Ink, FontWeight.Bold, vertical: VerticalAlign.Middle);
        entry.header.LineSpacing = 1.2f;

        var track = kit.Panel("progressBar", card, UiLayout.BottomBand(12, 8, 18, 18), Theme.Line, 4);
        track.BlocksPointer = false;
        var fill = kit.Panel("progressFill", track.SceneObject, new UiLayout(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero), Theme.Accent, 4);
        fill.BlocksPointer = false;
        entry.progressBar = track.SceneObject;
        entry.progressFill = fill;

        entry.button = kit.Button("button", card, UiLayout.Fill(), "", Rgba.Transparent, Theme.Ink);
        entry.button.CornerRadius = Theme.Radius;
    }
}

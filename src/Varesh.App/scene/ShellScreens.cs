using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>The main panels of the shell: splash, account (its forms come from the account screens), menu, description.</summary>
internal static class ShellScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var shell = ctx.Shell;
        shell.panels =
        [
            Splash(ctx),
            Account(ctx),
            Menu(ctx),
            // Holds ShellPanel.Reserved's place: nothing is shown there.
            ctx.Kit.Group("ReservedPanel", ctx.Canvas, UiLayout.Fill()),
            Description(ctx),
        ];
        foreach (var panel in shell.panels) panel.SetActive(false);
        shell.panels[ShellPanel.Splash].SetActive(true);
    }

    private static SceneObject Splash(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = Screen(ctx, "SplashPanel", Theme.Deep, showFrom: Vector2.Zero);
        // A terracotta arch with its doorway, the site's emblem: round heads over square feet.
        kit.Panel("Arch", panel, UiLayout.Centered(300, 380, 0, -260), Theme.Accent, 150);
        kit.Panel("ArchFoot", panel, UiLayout.Centered(300, 190, 0, -165), Theme.Accent);
        kit.Panel("Door", panel, UiLayout.Centered(150, 230, 0, -185), Theme.Deep, 75);
        kit.Panel("DoorFoot", panel, UiLayout.Centered(150, 115, 0, -127.5f), Theme.Deep);
        kit.Label("Title", panel, UiLayout.TopBand(720, 90, Theme.Margin, Theme.Margin), "Varesh", Theme.Title, Theme.OnDeep, FontWeight.Bold, TextAlign.Center);
        kit.Label("Subtitle", panel, UiLayout.TopBand(820, 80, Theme.Margin * 2, Theme.Margin * 2),
            "Walk among the artefacts of the old city, and bring them to life around you.", Theme.Body, Theme.OnDeep.WithAlpha(0.8f), align: TextAlign.Center);
        ctx.Shell.splashButton = kit.Primary("splashButton", panel, UiLayout.BottomBand(120, Theme.ButtonHeight, Theme.Margin * 1.5f, Theme.Margin * 1.5f), "Begin the visit");
        kit.Label("Credit", panel, UiLayout.BottomBand(50, 40, Theme.Margin, Theme.Margin), "Heritage site guide", Theme.Caption, Theme.OnDeep.WithAlpha(0.55f), align: TextAlign.Center);
        return panel;
    }

    private static SceneObject Account(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = Screen(ctx, "AccountPanel", Theme.Ground);
        kit.Panel("Header", panel, UiLayout.TopBand(0, 300), Theme.Deep);
        kit.Label("Brand", panel, UiLayout.TopBand(90, 80, Theme.Margin, Theme.Margin), "Varesh", Theme.Heading, Theme.OnDeep, FontWeight.Bold, TextAlign.Center);
        kit.Label("Tagline", panel, UiLayout.TopBand(170, 50, Theme.Margin, Theme.Margin), "Your pass to the site's collection", Theme.Body, Theme.OnDeep.WithAlpha(0.75f), align: TextAlign.Center);
        // "Up" raises the forms into view after the splash; "Idle" settles them again after a logout.
        var animator = panel.AddComponent<AnimationController>();
        animator.Define("Up", StockTweens.SlideIn(new Vector2(0, 260), 0.4f));
        // No fade: a translucent card over the dark header would show a grey band.
        animator.Define("Idle", new UiTween(0.3f) { ScaleFrom = 0.98f, ScaleTo = 1 });
        ctx.AccountPanel = panel;
        // Its forms walk down with Tab by their own navigator; the UI's focus order stays out of them.
        panel.GetComponent<UiElement>()!.OwnsTabOrder = true;
        return panel;
    }

    private static SceneObject Menu(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = Screen(ctx, "MainPanel", Theme.Ground, showFrom: new Vector2(0, 24));

        var bar = kit.Panel("TopBar", panel, UiLayout.TopBand(0, 300), Theme.Deep).SceneObject;
        // Rows: the greeting with its two buttons; the prompt with "Exit app"; then the
        // catalogue's notice and "Check for updates", placed by the bar's layout.
        shell.greetText = kit.Label("greetText", bar, UiLayout.TopBand(56, 64, Theme.Margin, 376), "Hi !", Theme.Heading, Theme.OnDeep, FontWeight.Bold);
        shell.greetText.Wrap = false;
        shell.greetText.Overflow = TextOverflow.Ellipsis;
        kit.Label("Prompt", bar, UiLayout.TopBand(140, 44, Theme.Margin, Theme.Margin + 150), "Choose an artefact to see it in place", Theme.Body, Theme.OnDeep.WithAlpha(0.75f));
        // It rewrites the greeting, so it says hello rather than promising a refresh.
        shell.enterButton = kit.Button("enterButton", bar, UiLayout.Anchored(Anchor.TopRight, -Theme.Margin - 176, 50, 140, 76), "Say hi", Theme.DeepSoft, Theme.OnDeep);
        shell.enterButton.FontSize = Theme.Caption;
        shell.logoutButton = kit.Button("logoutButton", bar, UiLayout.Anchored(Anchor.TopRight, -Theme.Margin, 50, 160, 76), "Sign in", Theme.DeepSoft, Theme.OnDeep);
        shell.logoutButton.FontSize = Theme.Caption;
        panel.AddComponent<SessionButtonText>().button = shell.logoutButton;
        shell.backMainPanelButton = kit.Quiet("backMainPanelButton", bar, UiLayout.Anchored(Anchor.TopRight, -Theme.Margin + 10, 138, 140, 48), "Exit app", Theme.OnDeep.WithAlpha(0.7f));
        shell.backMainPanelButton.FontSize = Theme.Caption;
        var check = kit.Quiet("checkForUpdatesButton", bar, UiLayout.Anchored(Anchor.TopRight, -Theme.Margin + 10, 248, 250, 46), "↻ Check for updates", Theme.OnDeep);
        check.FontSize = Theme.Caption;
        // The same reload the back key runs: the catalogue is fetched and brought in step again.
        check.Click.AddListener(() => Ar.ARManager.instance.OnCheckForUpdatesClick());

        var scroll = kit.Add<ScrollView>("MenuScroll", panel, UiLayout.Fill(0, 316, 0, 0));
        var grid = kit.Add<GridLayout>("menuContainer", scroll.SceneObject, UiLayout.TopBand(0, 0));
        grid.CellSize = new System.Drawing.SizeF(310, 370);
        grid.Spacing = new Vector2(24, 28);
        grid.Columns = 2;
        // Scrolled to its end, the last row stands clear above the floating scan button.
        grid.Padding = new UiPadding(Theme.Margin, 10, Theme.Margin, QrScreens.MenuScanButtonBottom + QrScreens.MenuScanButtonHeight + 24);
        scroll.Content = grid;
        scroll.SceneObject.AddComponent<MenuScrollKeeper>().scroll = scroll;
        shell.menuContainer = grid.SceneObject;

        // The template every menu entry is copied from; it stays hidden itself.
        var template = kit.Card("menuEntryTemplate", panel, UiLayout.At(-1000, 0, 310, 370));
        template.SceneObject.SetActive(false);
        shell.menuEntryTemplate = template.SceneObject;
        ctx.MainPanel = panel;
        return panel;
    }

    private static SceneObject Description(AppSceneContext ctx)
    {
        var kit = ctx.Kit;
        var shell = ctx.Shell;
        var panel = Screen(ctx, "DescriptionPanel", Theme.Ground, showFrom: new Vector2(60, 0));

        var hero = kit.Panel("Hero", panel, UiLayout.TopBand(0, 620), Theme.Card).SceneObject;
        shell.productImage = kit.Image("productImage", hero, UiLayout.Fill(40, 120, 40, 30));
        shell.descPanelBackButon = kit.Round("descPanelBackButon", hero, UiLayout.At(Theme.Margin, 30, 80, 80), "←", Theme.Ground, Theme.Ink);

        shell.headerText = kit.Label("headerText", panel, UiLayout.TopBand(660, 120, Theme.Margin, Theme.Margin), "", Theme.Heading, weight: FontWeight.Bold);
        shell.descText = kit.Label("descText", panel, UiLayout.Fill(Theme.Margin, 790, Theme.Margin, 200), "", Theme.Body, Theme.Muted);
        shell.descText.LineSpacing = 1.4f;
        shell.arViewButton = kit.Primary("arViewButton", panel, UiLayout.BottomBand(60, Theme.ButtonHeight, Theme.Margin, Theme.Margin), "View in AR");
        ctx.DescriptionPanel = panel;
        return panel;
    }

    /// <summary>A main panel over the whole canvas; with <paramref name="showFrom"/> it glides in from that offset each time it is shown.</summary>
    private static SceneObject Screen(AppSceneContext ctx, string name, Rgba color, Vector2? showFrom = null)
    {
        var panel = ctx.Kit.Panel(name, ctx.Canvas, UiLayout.Fill(), color).SceneObject;
        if (showFrom is { } from) panel.AddComponent<ShowTransition>().From = from;
        return panel;
    }
}

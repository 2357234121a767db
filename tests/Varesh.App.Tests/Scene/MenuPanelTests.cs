using System.Drawing;
using System.Numerics;
using Varesh.Runtime.Input;

namespace Varesh.App.Tests.Scene;

/// <summary>The main panel's controls and layout, on the shipped catalogue with no server to answer.</summary>
public sealed class MenuPanelTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();

    public void Dispose() => _app.Dispose();

    private UIManager Shell => UIManager.instance;

    private void Tap(UiElement element)
    {
        var r = element.ScreenRect;
        _app.Engine.Input.SetContact(0, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _app.RunFrames(1);
        _app.Engine.Input.ReleaseContact(0);
        _app.RunFrames(1);
    }

    /// <summary>Past the splash to the menu, once the start-up requests are over.</summary>
    private void OpenMenu()
    {
        _app.Start();
        _app.Settle();
        Shell.splashButton.Press();
        _app.RunSeconds(0.5);
    }

    [Fact]
    public void Scrolled_to_its_end_the_menu_keeps_its_last_row_clear_of_the_scan_button()
    {
        OpenMenu();
        _app.Get<ScrollView>("MenuScroll").ScrollBy(new Vector2(0, 100_000));
        _app.RunFrames(1);
        var scan = _app.Get<Button>("MainPanel/scanSiteCodeButton").ScreenRect;
        var entries = Shell.menuContainer.Children.Where(c => c.ActiveInHierarchy).ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.False(e.GetComponent<UiElement>()!.ScreenRect.IntersectsWith(scan), $"{e.Name} lies under the scan button"));
    }

    [Theory]
    [InlineData(null, "Sign in")]
    [InlineData("SignedOut", "Sign in")]
    [InlineData("Signed", "Log out")]
    public void The_logout_button_says_sign_in_while_nobody_is_signed_in(string? status, string text)
    {
        if (status is not null) _app.Engine.Preferences.SetString("UserStatus", status);
        OpenMenu();
        Assert.Equal(text, Shell.logoutButton.Text);
    }

    [Fact]
    public void Signing_out_turns_the_button_into_sign_in_at_once()
    {
        _app.Engine.Preferences.SetString("UserStatus", "Signed");
        OpenMenu();
        Shell.logoutButton.Press();
        Shell.ActivePanel(ShellPanel.Menu);
        _app.RunFrames(1);
        Assert.Equal("Sign in", Shell.logoutButton.Text);
    }

    [Theory]
    [InlineData("catalogueNotice", "backMainPanelButton")]
    [InlineData("catalogueNotice", "checkForUpdatesButton")]
    [InlineData("Prompt", "backMainPanelButton")]
    [InlineData("greetText", "enterButton")]
    [InlineData("enterButton", "logoutButton")]
    [InlineData("backMainPanelButton", "checkForUpdatesButton")]
    [InlineData("checkForUpdatesButton", "MenuScroll")]
    public void The_top_bar_keeps_its_texts_and_buttons_apart(string one, string other)
    {
        OpenMenu();
        Assert.True(_app.Get<Label>("catalogueNotice").SceneObject.ActiveSelf, "offline, the notice shows");
        var a = _app.Get<UiElement>(one).ScreenRect;
        var b = _app.Get<UiElement>(other).ScreenRect;
        Assert.False(a.IntersectsWith(b), $"{one} {a} overlaps {other} {b}");
    }

    [Theory]
    [InlineData(true, 300)]
    [InlineData(false, 250)]     // no notice, no empty row for it
    public void The_top_bar_makes_room_for_the_notice_only_while_there_is_one(bool notice, float barHeight)
    {
        OpenMenu();
        _app.Get<Label>("catalogueNotice").SceneObject.SetActive(notice);
        _app.RunFrames(2);

        var bar = _app.Get<UiElement>("TopBar").ScreenRect;
        var check = _app.Get<UiElement>("checkForUpdatesButton").ScreenRect;
        Assert.Equal(barHeight, bar.Height, 0.5);
        Assert.True(bar.Contains(check), $"{check} lies outside the bar {bar}");
        Assert.True(_app.Get<UiElement>("MenuScroll").ScreenRect.Top >= bar.Bottom);
        Assert.True(check.Top >= _app.Get<UiElement>("backMainPanelButton").ScreenRect.Bottom);
    }

    [Theory]
    [InlineData(XMLManager.OfflineNotice)]
    [InlineData(XMLManager.NotAnsweringNotice)]
    [InlineData(XMLManager.NotUpdatedNotice)]
    public void Each_catalogue_notice_fits_its_two_lines(string text)
    {
        OpenMenu();
        var notice = _app.Get<Label>("catalogueNotice");
        notice.Text = text;
        Assert.InRange(notice.Lines.Count, 1, 2);
        Assert.Equal(notice.Text.Replace(" ", ""), string.Concat(notice.Lines).Replace(" ", ""));    // nothing cut off
    }

    [Fact]
    public void Check_for_updates_reloads_the_scene_onto_the_menu_as_the_back_key_does()
    {
        OpenMenu();
        var before = Shell;

        Tap(_app.Get<Button>("checkForUpdatesButton"));
        _app.RunFrames(2);

        Assert.NotSame(before, Shell);
        Assert.Equal(1, _app.Engine.Preferences.GetInt("IsReload"));
        Assert.True(Shell.panels[2].ActiveSelf);
        Assert.True(Shell.loadingPanel.ActiveSelf, "the sync runs again under the loading overlay");
        _app.Settle();
        Assert.False(Shell.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void The_menu_keeps_its_scroll_position_over_the_back_keys_reload()
    {
        OpenMenu();
        var scroll = _app.Get<ScrollView>("MenuScroll");
        scroll.ScrollOffset = new Vector2(0, 150);
        _app.RunFrames(1);

        _app.Engine.Input.SetKey(Key.Escape, true);
        _app.Engine.Input.SetKey(Key.Escape, false);
        _app.RunFrames(2);
        _app.Settle();
        _app.RunFrames(2);

        var rebuilt = _app.Get<ScrollView>("MenuScroll");
        Assert.NotSame(scroll, rebuilt);
        Assert.Equal(150, rebuilt.ScrollOffset.Y, 0.01);
    }

    [Fact]
    public void The_loading_overlay_over_the_splash_lets_the_tap_through_and_shows_on_the_menu()
    {
        _app.Start();
        Shell.loadingPanel.SetActive(true);
        _app.RunFrames(1);

        Tap(Shell.splashButton);

        Assert.True(Shell.panels[2].ActiveSelf, "the splash button took the tap");
        _app.RunFrames(1);
        var card = Shell.loadingPanel.Find("Card")!;
        Assert.True(card.ActiveSelf);
        Assert.True(Shell.loadingPanel.GetComponent<Panel>()!.BlocksPointer);
    }

    [Fact]
    public void The_account_card_slides_in_without_fading_so_no_band_shows_over_the_header()
    {
        OpenMenu();
        Shell.logoutButton.Press();
        _app.RunFrames(3);    // early in the entrance
        var card = _app.Get<UiElement>("SignInPanel");
        Assert.Equal(1, card.WorldAlpha, 0.001);
        Assert.NotEqual(PointF.Empty, new PointF(card.Translation.X, card.Translation.Y));
    }
}

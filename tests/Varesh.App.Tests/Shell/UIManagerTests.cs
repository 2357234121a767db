using Varesh.Runtime.UI.Animation;

namespace Varesh.App.Tests.Shell;

public sealed class UIManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();

    public void Dispose() => _app.Dispose();

    private UIManager Shell => UIManager.instance;

    private int VisiblePanel() => Shell.panels.FindIndex(p => p.ActiveSelf);

    private void Prefs(Action<Runtime.Storage.Preferences> set)
    {
        set(_app.Engine.Preferences);
        _app.Engine.Preferences.Flush();
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(1, 2, true)]
    public void The_first_panel_follows_IsReload(int? isReload, int panel, bool loading)
    {
        if (isReload is { } value) Prefs(p => p.SetInt("IsReload", value));
        _app.Start();
        Assert.Equal(panel, VisiblePanel());
        Assert.Single(Shell.panels, p => p.ActiveSelf);
        Assert.Equal(loading, Shell.loadingPanel.ActiveSelf);
        Assert.False(Shell.successPanel.ActiveSelf);
        Assert.False(Shell.arCanvasLoadingPanel.ActiveSelf);
        Assert.False(Shell.cameraActivityPanel.ActiveSelf);
        Assert.False(Shell.watermark.ActiveSelf);
        Assert.False(Shell.arRendererRawImage.ActiveSelf);
    }

    [Fact]
    public void Splash_goes_on_to_the_menu_and_raises_the_account_forms()
    {
        _app.Start();
        Shell.splashButton.Press();
        Assert.Equal(2, VisiblePanel());
        Assert.Equal("Up", Shell.panels[1].GetComponent<AnimationController>()!.LastTrigger);
    }

    [Fact]
    public void Logout_changes_only_the_user_status()
    {
        Prefs(p => { p.SetString("UserStatus", "Signed"); p.SetString("UserId", "7"); p.SetString("FirstName", "Ana"); });
        _app.Start();
        Shell.splashButton.Press();
        Shell.logoutButton.Press();
        Assert.Equal(1, VisiblePanel());
        Assert.Equal("Idle", Shell.panels[1].GetComponent<AnimationController>()!.LastTrigger);
        var prefs = _app.Engine.Preferences;
        Assert.Equal("SignedOut", prefs.GetString("UserStatus"));
        Assert.Equal("7", prefs.GetString("UserId"));
        Assert.Equal("Ana", prefs.GetString("FirstName"));
    }

    [Theory]
    [InlineData("Ana", "Hi Ana!")]
    [InlineData(null, "Hi !")]
    public void The_greeting_uses_the_first_name_at_start_and_the_user_name_on_refresh(string? name, string greeting)
    {
        if (name is not null) Prefs(p => p.SetString("FirstName", name));
        _app.Start();
        Assert.Equal(greeting, Shell.greetText.Text);
        Prefs(p => p.SetString("UserName", "Bea"));
        Shell.ActivePanel(2);
        Shell.enterButton.Press();
        Assert.Equal("Hi Bea!", Shell.greetText.Text);
    }

    [Fact]
    public void Panel_indices_inside_the_list_show_that_panel_alone_and_outside_hide_all()
    {
        _app.Start();
        for (var i = 0; i < Shell.panels.Count; i++)
        {
            Shell.ActivePanel(i);
            Assert.Equal(i, VisiblePanel());
            Assert.Single(Shell.panels, p => p.ActiveSelf);
        }
        Shell.ActivePanel(9);
        Assert.DoesNotContain(Shell.panels, p => p.ActiveSelf);
    }

    [Fact]
    public void A_success_message_stays_for_the_wait_then_the_panel_switches_and_it_hides()
    {
        _app.Start();
        Shell.ActiveSuccessPanel("Registered Successfully");
        Assert.Equal("Registered Successfully", Shell.successPanel.GetComponentInChildren<Label>()!.Text);
        Shell.LateActivePanel(2, 2);
        _app.RunSeconds(1.9);
        Assert.True(Shell.successPanel.ActiveSelf);
        Assert.Equal(0, VisiblePanel());
        _app.RunSeconds(0.2);
        Assert.False(Shell.successPanel.ActiveSelf);
        Assert.Equal(2, VisiblePanel());
    }

    [Fact]
    public void Of_two_timed_switches_the_one_ending_last_decides()
    {
        _app.Start();
        Shell.LateActivePanel(4, 1.0f);
        _app.RunSeconds(0.1);
        Shell.LateActivePanel(2, 0.5f);
        _app.RunSeconds(0.55);
        Assert.Equal(2, VisiblePanel());
        _app.RunSeconds(0.5);
        Assert.Equal(4, VisiblePanel());
    }

    [Fact]
    public void The_capture_mode_bar_goes_through_its_states()
    {
        _app.Start();
        Shell.SocialActivityStart();
        Assert.True(Shell.cameraActivityPanel.ActiveSelf);
        Assert.True(Shell.plusButton.SceneObject.ActiveSelf);
        Assert.False(Shell.activityButtonsHub.ActiveSelf);

        Shell.plusButton.Press();
        Assert.True(Shell.activityButtonsHub.ActiveSelf);
        Assert.False(Shell.plusButton.SceneObject.ActiveSelf);
        Assert.False(Shell.homeButton.SceneObject.ActiveSelf);
        Assert.Equal("On", Shell.activityButtonsHub.GetComponent<AnimationController>()!.LastTrigger);

        Shell.plusCancleButton.Press();
        Assert.True(Shell.plusButton.SceneObject.ActiveSelf);
        Assert.True(Shell.homeButton.SceneObject.ActiveSelf);
        Assert.Equal("Off", Shell.activityButtonsHub.GetComponent<AnimationController>()!.LastTrigger);
        _app.RunSeconds(0.45);
        Assert.True(Shell.activityButtonsHub.ActiveSelf);
        _app.RunSeconds(0.1);
        Assert.False(Shell.activityButtonsHub.ActiveSelf);

        Shell.plusButton.Press();
        Shell.captureGIFButton.Press();
        Assert.True(Shell.captureGIFPanel.ActiveSelf);
        Assert.False(Shell.capturePhotoPanel.ActiveSelf);
        Assert.False(Shell.captureVideoPanel.ActiveSelf);
        Assert.False(Shell.activityButtonsHub.ActiveSelf);
        Assert.False(Shell.plusButton.SceneObject.ActiveSelf);
        Assert.False(Shell.homeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_closing_hub_takes_no_taps_and_the_plus_tapped_meanwhile_opens_it_for_good()
    {
        _app.Start();
        Shell.arRendererRawImage.SetActive(true);
        Shell.SocialActivityStart();
        Shell.plusButton.Press();
        _app.RunSeconds(0.4);
        Shell.plusCancleButton.Press();
        _app.RunSeconds(0.2);

        // The GIF button lies over the plus button while the hub fades.
        var plus = Shell.plusButton.ScreenRect;
        var centre = new System.Numerics.Vector2(plus.X + plus.Width / 2, plus.Y + plus.Height / 2);
        Assert.True(Shell.captureGIFButton.ScreenRect.Contains(centre.X, centre.Y));
        _app.Engine.Input.SetContact(0, centre);
        _app.RunFrames(1);
        _app.Engine.Input.ReleaseContact(0);
        _app.RunFrames(1);

        Assert.False(Shell.captureGIFPanel.ActiveSelf);
        Assert.Equal("On", Shell.activityButtonsHub.GetComponent<AnimationController>()!.LastTrigger);
        _app.RunSeconds(1);
        Assert.True(Shell.activityButtonsHub.ActiveSelf);
        Assert.False(Shell.plusButton.SceneObject.ActiveSelf);
        Shell.captureGIFButton.Press();
        Assert.True(Shell.captureGIFPanel.ActiveSelf);
    }

    [Fact]
    public void The_description_panel_shows_the_current_product_and_goes_back()
    {
        _app.Start();
        ProductDetails.productHeader = "Black-figure amphora";
        ProductDetails.productDesc = "Sixth century.";
        Shell.SetProductDetailsAndDescription();
        Shell.ActivePanel(4);
        Assert.Equal("Black-figure amphora", Shell.headerText.Text);
        Assert.Equal("Sixth century.", Shell.descText.Text);
        Shell.descPanelBackButon.Press();
        Assert.Equal(2, VisiblePanel());
    }

    [Fact]
    public void The_main_panel_back_button_quits_the_app()
    {
        _app.Start();
        Shell.ActivePanel(2);
        Shell.backMainPanelButton.Press();
        _app.RunFrames(1);
        Assert.True(_app.Engine.HasQuit);
        Assert.Equal(0, _app.Engine.Preferences.GetInt("IsReload", -1));
    }
}

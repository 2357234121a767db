using Varesh.App.Tests.Ar.Support;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Tests.Scene;

/// <summary>Every screen is usable from the keyboard: Tab and Shift+Tab move a visible focus through its own controls, Enter or Space presses.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly ArView _ar = new();

    public void Dispose() => _ar.Dispose();

    private void Key(Key key, bool shift = false)
    {
        var input = _ar.App.Engine.Input;
        if (shift) input.SetKey(Runtime.Input.Key.LeftShift, true);
        input.SetKey(key, true);
        _ar.App.RunFrames(1);
        input.SetKey(key, false);
        if (shift) input.SetKey(Runtime.Input.Key.LeftShift, false);
        _ar.App.RunFrames(1);
    }

    /// <summary>Tabs round once and names what had the focus, each under its parent.</summary>
    private List<string> TabRound(int most = 40)
    {
        var seen = new List<string>();
        var ui = UiSystem.Of(_ar.App.Engine);
        for (var i = 0; i < most; i++)
        {
            Key(Runtime.Input.Key.Tab);
            var name = ui.Selected!.Parent!.Name + "/" + ui.Selected.Name;
            if (seen.Contains(name)) break;
            seen.Add(name);
        }
        Assert.True(ui.ShowsFocus);
        return seen;
    }

    [Fact]
    public void On_the_splash_Tab_reaches_its_two_buttons_only_and_Enter_presses_the_focused_one()
    {
        _ar.App.Settle();
        Assert.Equal(["SplashPanel/scanSiteCodeButton", "SplashPanel/splashButton"], TabRound().Order());
        while (UiSystem.Of(_ar.App.Engine).Selected?.Name != "splashButton") Key(Runtime.Input.Key.Tab);
        Key(Runtime.Input.Key.Enter);
        Assert.True(UIManager.instance.panels[ShellPanel.Menu].ActiveInHierarchy);
    }

    [Fact]
    public void On_the_AR_screen_Tab_walks_its_controls_in_reading_order_and_Space_presses_and_Shift_Tab_walks_back()
    {
        _ar.Open().FindFloor();
        var round = TabRound();
        Assert.Equal(["ARLayer/arSceneBackButton", "surfacesPill/showSurfacesToggle", "cameraActivityPanel/homeButton", "cameraActivityPanel/plusButton"], round);

        // The round ended back on the first; Shift+Tab goes to the last, the plus button.
        Key(Runtime.Input.Key.Tab, shift: true);
        Assert.Equal("plusButton", UiSystem.Of(_ar.App.Engine).Selected?.Name);
        Key(Runtime.Input.Key.Space);
        Assert.True(UIManager.instance.activityButtonsHub.ActiveSelf);
        // The focus went with the hidden button; it comes back from the end of the screen's controls.
        Key(Runtime.Input.Key.Tab, shift: true);
        Assert.Equal("plusCancleButton", UiSystem.Of(_ar.App.Engine).Selected?.Name);
        Key(Runtime.Input.Key.Tab, shift: true);
        Assert.Equal("captureVideoButton", UiSystem.Of(_ar.App.Engine).Selected?.Name);
    }
}

namespace Varesh.Runtime.Tests.UI.Elements;

public class ToggleTests
{
    [Fact]
    public void Listeners_hear_only_real_changes()
    {
        using var test = TestEngine.Create();
        Toggle toggle = null!;
        test.Load(scene =>
        {
            toggle = scene.CreateObject("Terms").AddComponent<Toggle>();
            toggle.Layout = UiLayout.At(0, 0, 400, 60);
        });
        var heard = new List<bool>();
        toggle.ValueChanged.AddListener(heard.Add);
        toggle.IsOn = false;                    // already off
        toggle.IsOn = true;
        toggle.IsOn = true;                     // already on
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        toggle.IsOn = false;                    // silent set left it off
        new UiDriver(test).Tap(toggle);
        Assert.Equal([true, true], heard);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_taps()
    {
        using var test = TestEngine.Create();
        Toggle toggle = null!;
        test.Load(scene =>
        {
            toggle = scene.CreateObject("Terms").AddComponent<Toggle>();
            toggle.Layout = UiLayout.At(0, 0, 400, 60);
            toggle.Interactable = false;
        });
        new UiDriver(test).Tap(toggle);
        Assert.False(toggle.IsOn);
    }
}

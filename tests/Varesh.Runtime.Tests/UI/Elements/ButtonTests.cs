using Varesh.Content.Imaging;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.Tests.UI.Elements;

public class ButtonTests
{
    private static (TestEngine Test, UiDriver Ui, Button Button) Setup()
    {
        var test = TestEngine.Create();
        Button button = null!;
        test.Load(scene =>
        {
            button = scene.CreateObject("Button").AddComponent<Button>();
            button.Layout = UiLayout.At(100, 100, 300, 100);
            button.Text = "Go";
            button.Color = new Rgba(0, 100, 200);
        });
        return (test, new UiDriver(test), button);
    }

    [Fact]
    public void A_tap_runs_the_listeners_in_order_once()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var calls = new List<string>();
        button.Click.AddListener(() => calls.Add("first"));
        button.Click.AddListener(() => calls.Add("second"));
        ui.Down(UiDriver.Centre(button));
        Assert.Empty(calls);
        Assert.Equal(SelectableState.Pressed, button.CurrentState);
        ui.Up();
        Assert.Equal(["first", "second"], calls);
        test.RunFrames(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Release_outside_the_button_is_no_click()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var clicks = 0;
        button.Click.AddListener(() => clicks++);
        ui.Down(UiDriver.Centre(button));
        ui.MoveTo(UiDriver.Centre(button), new Vector2(600, 900));
        ui.Up();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_click_take_effect_next_time()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var calls = new List<string>();
        void Late() => calls.Add("late");
        button.Click.AddListener(() => { calls.Add("adder"); button.Click.AddListener(Late); });
        button.Click.AddListener(() => throw new InvalidOperationException("listener fails"));
        button.Click.AddListener(() => calls.Add("after failure"));
        ui.Tap(button);
        Assert.Equal(["adder", "after failure"], calls);
        Assert.True(test.Engine.Log.Contains("listener fails"));
        calls.Clear();
        button.Click.RemoveListener(Late);
        button.Click.Invoke(_ => { });
        Assert.Equal(["adder", "after failure"], calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_dimmed_and_never_clicks()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var clicks = 0;
        button.Click.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Tap(button);
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectableState.Disabled, button.CurrentState);
        var list = new DrawList();
        new UiRenderer().Build(test.Engine, list);
        var fill = list.Commands.First(c => c.Kind == DrawKind.FillRect);
        Assert.True(fill.Color.A < 255);
        button.Interactable = true;
        ui.Tap(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_darken_the_button()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        byte Fill()
        {
            var list = new DrawList();
            new UiRenderer().Build(test.Engine, list);
            return list.Commands.First(c => c.Kind == DrawKind.FillRect).Color.B;
        }
        var normal = Fill();
        ui.Hover(UiDriver.Centre(button));
        Assert.Equal(SelectableState.Hovered, button.CurrentState);
        var hovered = Fill();
        ui.Down(UiDriver.Centre(button));
        var pressed = Fill();
        Assert.True(normal > hovered && hovered > pressed, $"{normal} {hovered} {pressed}");
        ui.Up();
        ui.Hover(null);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_copy_gets_no_listeners_of_the_original()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var originalClicks = 0;
        button.Click.AddListener(() => originalClicks++);
        var copy = test.Scene.Copy(button.SceneObject, null).GetComponent<Button>()!;
        copy.Text = "Copy";
        var copyClicks = 0;
        copy.Click.AddListener(() => copyClicks++);
        copy.Press();
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        Assert.Equal("Go", button.Text);
        button.Press();
        Assert.Equal((1, 1), (originalClicks, copyClicks));
    }

    [Fact]
    public void Enter_on_the_selected_button_clicks_it()
    {
        var (test, ui, button) = Setup();
        using var _ = test;
        var clicks = 0;
        button.Click.AddListener(() => clicks++);
        button.Ui.SetSelected(button.SceneObject);
        ui.Keys(Varesh.Runtime.Input.Key.Enter);
        Assert.Equal(1, clicks);
    }
}

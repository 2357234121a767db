using System.Drawing;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Immediate;

namespace Varesh.Runtime.Tests.UI.Immediate;

public class ImmediateGuiTests
{
    /// <summary>A keyboard test overlay: a 30-character field and two buttons.</summary>
    private sealed class Overlay : Component, IImmediateGui
    {
        public string Text = "Hello World";
        public List<string> Pressed { get; } = [];

        public void OnImmediateGui(ImmediateGui gui)
        {
            Text = gui.TextField(new RectangleF(10, 10, 200, 30), Text, 30);
            if (gui.Button(new RectangleF(10, 50, 200, 100), "Default")) Pressed.Add("Default");
            if (gui.Button(new RectangleF(10, 150, 200, 100), "URL")) Pressed.Add("URL");
        }
    }

    private static (TestEngine, UiDriver, Overlay, Button) Setup()
    {
        var test = TestEngine.Create();
        Overlay overlay = null!;
        Button under = null!;
        test.Load(scene =>
        {
            under = scene.CreateObject("Under").AddComponent<Button>();
            under.Layout = UiLayout.At(0, 0, 720, 400);
            overlay = scene.CreateObject("Overlay").AddComponent<Overlay>();
        });
        return (test, new UiDriver(test), overlay, under);
    }

    [Fact]
    public void Buttons_report_the_tap_that_ends_on_them_and_hide_what_is_under_them()
    {
        var (test, ui, overlay, under) = Setup();
        using var _ = test;
        var underClicks = 0;
        under.Click.AddListener(() => underClicks++);
        ui.Tap(new Vector2(100, 200));
        Assert.Equal(["URL"], overlay.Pressed);
        ui.Down(new Vector2(100, 100));
        ui.MoveTo(new Vector2(100, 100), new Vector2(100, 200));
        ui.Up();                                            // began on one, ended on the other
        Assert.Equal(["URL"], overlay.Pressed);
        Assert.Equal(0, underClicks);
        Assert.True(under.Ui.IsOverUi(new Vector2(100, 100)));
        ui.Tap(new Vector2(500, 300));
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void The_field_edits_its_text_and_refuses_a_31st_character()
    {
        var (test, ui, overlay, under) = Setup();
        using var _ = test;
        ui.Type("ignored until tapped");
        Assert.Equal("Hello World", overlay.Text);
        ui.Tap(new Vector2(100, 25));
        Assert.True(under.Ui.Immediate.HasKeyboardFocus);
        ui.Type("!");
        Assert.Equal("Hello World!", overlay.Text);
        ui.Type(new string('x', 30));
        Assert.Equal(30, overlay.Text.Length);
        ui.Keys(Key.LeftControl, Key.A);
        ui.Keys(Key.Backspace);
        Assert.Equal("", overlay.Text);
        ui.Tap(new Vector2(500, 300));                      // elsewhere: the field lets go
        ui.Type("lost");
        Assert.Equal("", overlay.Text);
        Assert.False(under.Ui.Immediate.HasKeyboardFocus);
    }

    [Fact]
    public void What_it_draws_goes_over_the_retained_ui()
    {
        var (test, _, _, _) = Setup();
        using var _t = test;
        var list = new Varesh.Runtime.Rendering.DrawList();
        new Varesh.Runtime.UI.Drawing.UiRenderer().Build(test.Engine, list);
        var texts = list.Commands.Where(c => c.Kind == Varesh.Runtime.Rendering.DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(["Hello World", "Default", "URL"], texts[^3..]);
        Assert.Equal(new RectangleF(0, 0, 720, 400), list.Commands[0].Rect);
    }
}

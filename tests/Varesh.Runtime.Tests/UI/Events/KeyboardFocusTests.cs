using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.Tests.UI.Events;

public sealed class KeyboardFocusTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly List<string> _pressed = [];
    private Panel _sheet = null!;

    public KeyboardFocusTests() => _t.Load(scene =>
    {
        // Two rows of two, a third row scrolled out of a short list, a hidden button and one covered by a sheet.
        Button("B", UiLayout.At(400, 100, 200, 80));
        Button("A", UiLayout.At(100, 104, 200, 80));
        Button("D", UiLayout.At(400, 300, 200, 80));
        Button("C", UiLayout.At(100, 300, 200, 80));
        Button("Hidden", UiLayout.At(100, 500, 200, 80)).SceneObject.SetActive(false);
        var scroll = scene.CreateObject("List").AddComponent<ScrollView>();
        scroll.Layout = UiLayout.At(100, 600, 500, 200);
        var content = scene.CreateObject("Content", scroll.SceneObject).AddComponent<Panel>();
        content.Layout = UiLayout.At(0, 0, 500, 600);
        scroll.Content = content;
        Button("E", UiLayout.At(0, 20, 500, 80), content.SceneObject);
        Button("F", UiLayout.At(0, 450, 500, 80), content.SceneObject);
        _sheet = scene.CreateObject("Sheet").AddComponent<Panel>();
        _sheet.Layout = UiLayout.At(0, 900, 720, 380);
        Button("OnSheet", UiLayout.At(100, 100, 200, 80), _sheet.SceneObject);
        Button("UnderSheet", UiLayout.At(100, 1000, 200, 80)).SceneObject.SetSiblingIndex(0);

        Button Button(string name, UiLayout layout, SceneObject? parent = null)
        {
            var button = scene.CreateObject(name, parent).AddComponent<Button>();
            button.Layout = layout;
            button.Click.AddListener(() => _pressed.Add(name));
            return button;
        }
    });

    public void Dispose() => _t.Dispose();

    private UiSystem Ui => UiSystem.Of(_t.Engine);

    private string? Press(Key key, bool shift = false)
    {
        if (shift) _t.Engine.Input.SetKey(Key.LeftShift, true);
        _t.Engine.Input.SetKey(key, true);
        _t.RunFrames(1);
        _t.Engine.Input.SetKey(key, false);
        if (shift) _t.Engine.Input.SetKey(Key.LeftShift, false);
        _t.RunFrames(1);
        return Ui.Selected?.Name;
    }

    [Fact]
    public void Tab_walks_the_reachable_controls_in_reading_order_and_wraps_Shift_Tab_walks_back()
    {
        var forwards = Enumerable.Range(0, 8).Select(_ => Press(Key.Tab)).ToList();
        Assert.Equal(["A", "B", "C", "D", "E", "F", "OnSheet", "A"], forwards);
        Assert.True(Ui.ShowsFocus);
        Assert.Equal(["OnSheet", "F", "E"], Enumerable.Range(0, 3).Select(_ => Press(Key.Tab, shift: true)));
    }

    [Fact]
    public void A_control_reached_out_of_its_scroll_view_is_scrolled_into_view()
    {
        for (var i = 0; i < 6; i++) Press(Key.Tab);
        Assert.Equal("F", Ui.Selected?.Name);
        var list = _t.Engine.ActiveScene!.Find("List")!.GetComponent<ScrollView>()!;
        var f = _t.Engine.ActiveScene!.Find("F")!.GetComponent<Button>()!;
        Assert.True(list.ScreenRect.Contains(f.ScreenRect), $"{f.ScreenRect} in {list.ScreenRect}");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_control(Key key)
    {
        Press(Key.Tab);
        Press(Key.Tab);
        Press(key);
        Assert.Equal(["B"], _pressed);
    }

    [Fact]
    public void A_touch_hides_the_ring_and_the_next_Tab_goes_on_from_the_touched_control()
    {
        Press(Key.Tab);
        _t.Engine.Input.SetContact(0, new Vector2(500, 340));
        _t.RunFrames(1);
        _t.Engine.Input.ReleaseContact(0);
        _t.RunFrames(1);
        Assert.False(Ui.ShowsFocus);
        Assert.Equal(["D"], _pressed);
        Assert.Equal("E", Press(Key.Tab));
    }

    [Fact]
    public void Without_any_reachable_control_Tab_selects_nothing()
    {
        foreach (var root in _t.Engine.ActiveScene!.Roots.ToList()) root.SetActive(false);
        Assert.Null(Press(Key.Tab));
        Assert.False(Ui.ShowsFocus);
    }
}

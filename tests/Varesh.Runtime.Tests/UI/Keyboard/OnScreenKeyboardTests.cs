using System.Drawing;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Immediate;
using Varesh.Runtime.UI.Keyboard;

namespace Varesh.Runtime.Tests.UI.Keyboard;

public sealed class OnScreenKeyboardTests : IDisposable
{
    /// <summary>A button low on the canvas, where the keyboard comes up, that opens one.</summary>
    private sealed class Opener : Component, IImmediateGui
    {
        public KeyboardKind Kind;
        public KeyboardHandle? Handle;
        public int Presses;

        public void OnImmediateGui(ImmediateGui gui)
        {
            if (!gui.Button(new RectangleF(10, 1150, 200, 100), "Open")) return;
            Presses++;
            Handle = OnScreenKeyboard.Of(Engine).Open("", Kind);
        }
    }

    private readonly TestEngine _test = TestEngine.Create();
    private readonly UiDriver _ui;
    private Opener _opener = null!;
    private TextField _field = null!;
    private Button _under = null!;

    public OnScreenKeyboardTests()
    {
        _ui = new UiDriver(_test);
        _test.Load(scene =>
        {
            _field = scene.CreateObject("Field").AddComponent<TextField>();
            _field.Layout = UiLayout.At(40, 100, 640, 80);
            _under = scene.CreateObject("Under").AddComponent<Button>();
            _under.Layout = UiLayout.At(0, 900, 720, 380);
            _opener = scene.CreateObject("Opener").AddComponent<Opener>();
        });
    }

    public void Dispose() => _test.Dispose();

    private OnScreenKeyboard Keyboard => OnScreenKeyboard.Of(_test.Engine);

    private void TapKey(string label)
    {
        var (rect, _) = Keyboard.Panel.Keys.First(k => k.Key.Label == label);
        _ui.Tap(UiDriver.Centre(rect));
    }

    private KeyboardHandle OpenByTap(KeyboardKind kind)
    {
        _opener.Kind = kind;
        _ui.Tap(new Vector2(110, 1200));
        return _opener.Handle ?? throw new InvalidOperationException("The opener did not open a keyboard.");
    }

    [Fact]
    public void Keys_type_with_a_one_shot_shift_and_the_done_key_closes_it_keeping_the_text()
    {
        var keyboard = Keyboard.Open("ab", KeyboardKind.Default);
        Assert.True(keyboard.IsActive);
        _test.RunFrames(1);
        TapKey("⇧");
        TapKey("c");
        TapKey("d");
        TapKey("⌫");
        TapKey("space");
        TapKey("?123");
        TapKey("7");
        Assert.Equal("abC 7", keyboard.Text);
        TapKey("Done");
        Assert.Equal(KeyboardStatus.Done, keyboard.Status);
        Assert.False(Keyboard.IsVisible);
        Assert.Equal("abC 7", keyboard.Text);
    }

    [Fact]
    public void The_tap_that_opens_it_types_nothing_and_taps_on_it_reach_nothing_below()
    {
        var clicks = 0;
        _under.Click.AddListener(() => clicks++);
        var keyboard = OpenByTap(KeyboardKind.NumberPad);
        Assert.Equal("", keyboard.Text);
        Assert.True(Keyboard.Area.Contains(110, 1200));
        _ui.Tap(new Vector2(110, 1200));                    // on the keyboard, over the opener and the button
        Assert.Equal(1, _opener.Presses);
        Assert.Equal(0, clicks);
        Assert.Same(keyboard, Keyboard.Current);
        TapKey("Hide");
        Assert.True(keyboard.WasCanceled);
        _ui.Tap(new Vector2(110, 1200));
        Assert.Equal(2, _opener.Presses);
    }

    [Theory]
    [InlineData(KeyboardKind.Default, "Ab1@é", "Ab1@é")]
    [InlineData(KeyboardKind.AsciiCapable, "Ab1@é", "Ab1@")]
    [InlineData(KeyboardKind.NumberPad, "a1-2.3", "123")]
    [InlineData(KeyboardKind.PhonePad, "+44 (20) *#", "+4420*#")]
    public void The_physical_keyboard_types_what_the_kind_takes_and_Enter_is_done(KeyboardKind kind, string typed, string kept)
    {
        var keyboard = Keyboard.Open("", kind);
        _ui.Type(typed);
        Assert.Equal(kept, keyboard.Text);
        _ui.Keys(Key.Backspace);
        Assert.Equal(kept[..^1], keyboard.Text);
        _ui.Keys(Key.Enter);
        Assert.True(keyboard.Done);
    }

    [Fact]
    public void While_it_shows_it_holds_the_physical_keys_and_lets_go_when_closed()
    {
        _ui.Tap(_field);
        _ui.Type("a");
        var keyboard = Keyboard.Open("", KeyboardKind.Default);
        _ui.Type("b");
        Assert.Equal(("a", "b"), (_field.Text, keyboard.Text));
        keyboard.Close();
        Assert.True(keyboard.WasCanceled);
        _ui.Type("c");
        Assert.Equal(("ac", "b"), (_field.Text, keyboard.Text));
    }

    [Fact]
    public void Opening_another_replaces_the_one_shown()
    {
        var first = Keyboard.Open("one", KeyboardKind.EmailAddress);
        var second = Keyboard.Open("two", KeyboardKind.Url);
        Assert.Equal(KeyboardStatus.Replaced, first.Status);
        Assert.Same(second, Keyboard.Current);
        first.Close();                                      // already gone: no effect on the one shown
        Assert.True(second.IsActive);
        _ui.Type("x");
        Assert.Equal(("one", "twox"), (first.Text, second.Text));
    }

    [Theory]
    [InlineData(KeyboardKind.Default, 4)]
    [InlineData(KeyboardKind.NumberPad, 4)]
    [InlineData(KeyboardKind.PhonePad, 5)]
    [InlineData(KeyboardKind.NamePhonePad, 5)]
    public void Each_kind_lays_its_keys_apart_inside_a_band_as_tall_as_its_longest_page(KeyboardKind kind, int rows)
    {
        Assert.Equal(rows, KeyboardLayout.MostRows(kind));
        Keyboard.Open("", kind);
        _test.RunFrames(1);
        var area = Keyboard.Area;
        Assert.Equal(1280, area.Bottom);
        var keys = Keyboard.Panel.Keys.Select(k => k.Rect).ToList();
        Assert.All(keys, r => Assert.True(area.Contains(r), $"{r} lies outside {area}"));
        for (var i = 0; i < keys.Count; i++)
            for (var j = i + 1; j < keys.Count; j++)
                Assert.False(keys[i].IntersectsWith(keys[j]), $"{keys[i]} overlaps {keys[j]}");
        var lowest = keys.Max(r => r.Bottom);
        Assert.InRange(area.Bottom - lowest, 0, 20);          // no empty band under the last row
    }

    [Fact]
    public void It_stays_open_over_a_scene_load()
    {
        var keyboard = Keyboard.Open("", KeyboardKind.Search);
        _test.Load(_ => { });
        _ui.Type("vase");
        TapKey("Search");
        Assert.Equal("vase", keyboard.Text);
        Assert.True(keyboard.Done);
    }
}

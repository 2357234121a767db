using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.Tests.UI.Elements;

public class TextInputTests
{
    private sealed class Form
    {
        public required TestEngine Test;
        public required UiDriver Ui;
        public required TextField Basic;
        public required FormattedTextField Formatted;
        public UiSystem System => UiSystem.Of(Test.Engine);
    }

    private static Form Setup(Action<TextField, FormattedTextField>? configure = null)
    {
        var test = TestEngine.Create();
        TextField basic = null!;
        FormattedTextField formatted = null!;
        test.Load(scene =>
        {
            basic = scene.CreateObject("Name").AddComponent<TextField>();
            basic.Layout = UiLayout.At(40, 100, 640, 80);
            formatted = scene.CreateObject("Password").AddComponent<FormattedTextField>();
            formatted.Layout = UiLayout.At(40, 220, 640, 80);
            configure?.Invoke(basic, formatted);
        });
        return new Form { Test = test, Ui = new UiDriver(test), Basic = basic, Formatted = formatted };
    }

    [Fact]
    public void The_scripted_type_sequence_replaces_the_text()
    {
        var form = Setup((basic, _) => basic.Text = "old text");
        using var _ = form.Test;
        var changes = new List<string>();
        form.Basic.ValueChanged.AddListener(changes.Add);
        form.Ui.ReplaceText(form.Basic, "new");
        Assert.Equal("new", form.Basic.Text);
        Assert.Equal(["", "new"], changes);
        Assert.Equal(form.Basic.SceneObject, form.System.Selected);
    }

    [Fact]
    public void Typing_reaches_only_the_field_that_is_editing()
    {
        var form = Setup();
        using var _ = form.Test;
        form.Ui.Type("nobody");
        Assert.Equal(("", ""), (form.Basic.Text, form.Formatted.Text));
        form.Ui.Tap(form.Formatted);
        form.Ui.Type("secret");
        form.Ui.Tap(new Vector2(360, 1000));      // empty canvas: nothing selected
        form.Ui.Type("lost");
        Assert.Equal(("", "secret"), (form.Basic.Text, form.Formatted.Text));
        Assert.False(form.Formatted.IsEditing);
        Assert.Null(form.System.Selected);
    }

    [Fact]
    public void A_tap_puts_the_caret_where_it_lands()
    {
        var form = Setup((basic, _) => basic.Text = "abcdef");
        using var _ = form.Test;
        var rect = form.Basic.ScreenRect;
        form.Ui.Tap(new Vector2(rect.X + 1, rect.Y + rect.Height / 2));
        Assert.Equal(0, form.Basic.CaretPosition);
        form.Ui.Tap(new Vector2(rect.Right - 2, rect.Y + rect.Height / 2));
        Assert.Equal(6, form.Basic.CaretPosition);
        form.Ui.Keys(Key.LeftShift, Key.Left);
        Assert.Equal("f", form.Basic.SelectedText);
        form.Ui.Keys(Key.LeftShift, Key.Home);
        Assert.Equal("abcdef", form.Basic.SelectedText);
    }

    [Fact]
    public void A_drag_across_the_text_selects_it()
    {
        var form = Setup((basic, _) => basic.Text = "drag to select");
        using var _ = form.Test;
        var rect = form.Basic.ScreenRect;
        var y = rect.Y + rect.Height / 2;
        form.Ui.Down(new Vector2(rect.X + 1, y));
        form.Ui.MoveTo(new Vector2(rect.X + 1, y), new Vector2(rect.Right - 2, y), steps: 3);
        form.Ui.Up();
        Assert.Equal("drag to select", form.Basic.SelectedText);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        var form = Setup((basic, _) => { basic.CharacterLimit = 5; basic.Content = TextContent.Pin; });
        using var _ = form.Test;
        form.Ui.Tap(form.Basic);
        form.Ui.Type("12a3456789");
        Assert.Equal("12345", form.Basic.Text);
        form.Basic.CharacterLimit = 3;
        Assert.Equal("123", form.Basic.Text);
    }

    [Fact]
    public void Copy_and_paste_move_text_between_fields()
    {
        var form = Setup((basic, _) => basic.Text = "shared");
        using var _ = form.Test;
        form.Ui.Tap(form.Basic);
        form.Ui.Keys(Key.LeftControl, Key.A);
        form.Ui.Keys(Key.LeftControl, Key.C);
        form.Ui.Tap(form.Formatted);
        form.Ui.Keys(Key.RightControl, Key.V);
        form.Ui.Keys(Key.LeftControl, Key.V);
        Assert.Equal("sharedshared", form.Formatted.Text);
        form.Ui.Keys(Key.LeftControl, Key.A);
        form.Ui.Keys(Key.LeftControl, Key.X);
        Assert.Equal(("", "sharedshared"), (form.Formatted.Text, form.System.Clipboard.GetText()));
    }

    [Fact]
    public void Selection_alone_starts_editing_only_in_the_formatted_kind()
    {
        var form = Setup();
        using var _ = form.Test;
        form.System.SetSelected(form.Basic.SceneObject);
        form.Ui.Type("x");
        Assert.False(form.Basic.IsEditing);
        Assert.Equal("", form.Basic.Text);

        form.Basic.DeliverClick(form.System.NewEventRecord());
        Assert.True(form.Basic.IsEditing);
        form.Ui.Type("x");
        Assert.Equal("x", form.Basic.Text);

        form.System.SetSelected(form.Formatted.SceneObject);
        Assert.False(form.Basic.IsEditing);
        Assert.True(form.Formatted.IsEditing);
        form.Ui.Type("y");
        Assert.Equal(("x", "y"), (form.Basic.Text, form.Formatted.Text));
    }

    [Fact]
    public void The_selected_event_fires_once_the_field_is_the_selected_object()
    {
        var form = Setup((_, formatted) => formatted.Text = "kept");
        using var _ = form.Test;
        var seen = new List<string>();
        form.Formatted.Selected.AddListener(text => seen.Add($"{text}:{form.System.Selected?.Name}"));
        form.Ui.Tap(form.Formatted);
        form.Ui.Tap(form.Formatted);          // already selected: no second event
        Assert.Equal(["kept:Password"], seen);
    }

    [Fact]
    public void Enter_ends_editing_and_leaves_the_field_selected()
    {
        var form = Setup();
        using var _ = form.Test;
        var ended = new List<string>();
        form.Basic.EditEnded.AddListener(ended.Add);
        form.Ui.Tap(form.Basic);
        form.Ui.Type("done");
        form.Ui.Keys(Key.Enter);
        Assert.False(form.Basic.IsEditing);
        Assert.Equal(["done"], ended);
        Assert.Equal(form.Basic.SceneObject, form.System.Selected);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]    // a button that cannot be pressed is not pressed by Enter either
    public void Enter_in_a_field_presses_the_button_it_submits_with(bool interactable, int presses)
    {
        Button submit = null!;
        var form = Setup((basic, _) =>
        {
            submit = basic.SceneObject.Scene!.CreateObject("Submit").AddComponent<Button>();
            submit.Layout = UiLayout.At(40, 400, 640, 80);
            submit.Interactable = interactable;
            basic.EnterPresses = submit;
        });
        using var _ = form.Test;
        var pressed = 0;
        submit.Click.AddListener(() => pressed++);
        form.Ui.Tap(form.Basic);
        form.Ui.Type("done");
        form.Ui.Keys(Key.Enter);
        Assert.Equal(presses, pressed);
        Assert.False(form.Basic.IsEditing);
    }

    [Theory]
    [InlineData(4, "select")]      // a double-click selects the word under it
    [InlineData(40, "")]           // two slow clicks only place the caret
    public void Two_quick_presses_on_a_word_select_it(int framesBetween, string selected)
    {
        var form = Setup((basic, _) => basic.Text = "double select me");
        using var _ = form.Test;
        var rect = form.Basic.ScreenRect;
        var onSelect = new Vector2(rect.X + form.Basic.Padding + 110, rect.Y + rect.Height / 2);
        form.Ui.Tap(onSelect);
        form.Test.RunFrames(framesBetween);
        form.Ui.Tap(onSelect);
        Assert.Equal(selected, form.Basic.SelectedText);
    }

    [Fact]
    public void Passwords_are_drawn_masked_and_the_placeholder_shows_when_empty()
    {
        var form = Setup((basic, formatted) =>
        {
            basic.Placeholder = "Your name";
            formatted.Content = TextContent.Password;
            formatted.Text = "abc";
        });
        using var _ = form.Test;
        var list = new Varesh.Runtime.Rendering.DrawList();
        new Varesh.Runtime.UI.Drawing.UiRenderer().Build(form.Test.Engine, list);
        var texts = list.Commands.Where(c => c.Kind == Varesh.Runtime.Rendering.DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(["Your name", "•••"], texts);
    }
}

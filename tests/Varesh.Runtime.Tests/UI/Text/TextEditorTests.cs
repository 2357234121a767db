using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.Tests.UI.Text;

public class TextEditorTests
{
    private static TextEditor Editor(string text, TextContent content = TextContent.Standard, int limit = 0)
    {
        var editor = new TextEditor { Content = content, CharacterLimit = limit };
        editor.SetText(text);
        return editor;
    }

    [Theory]
    [InlineData(TextContent.Standard, "", "a b-1@", "a b-1@")]
    [InlineData(TextContent.Password, "", "p a$$", "p a$$")]
    [InlineData(TextContent.Email, "", "me @site.org!", "me@site.org!")]
    [InlineData(TextContent.Integer, "", "-12-3a4", "-1234")]
    [InlineData(TextContent.Integer, "-5", "7", "-57")]
    [InlineData(TextContent.Pin, "", "-12 a34", "1234")]
    [InlineData(TextContent.Standard, "", "line\nbreak\t", "linebreak")]
    public void Typed_text_is_filtered_by_the_kind_of_content(TextContent content, string start, string typed, string expected)
    {
        var editor = Editor(start, content);
        editor.Insert(typed);
        Assert.Equal(expected, editor.Text);
        Assert.Equal(expected.Length, editor.Caret);
    }

    [Fact]
    public void Nothing_goes_in_front_of_a_minus()
    {
        var editor = Editor("-5", TextContent.Integer);
        editor.MoveTo(0, false);
        Assert.False(editor.Insert("3"));
        Assert.False(editor.Insert("-"));
        Assert.Equal("-5", editor.Text);
    }

    [Theory]
    [InlineData("", "abcdef", 4, "abcd")]
    [InlineData("abc", "def", 4, "abcd")]
    [InlineData("abcd", "e", 4, "abcd")]
    [InlineData("abcd", "xyz", 0, "abcdxyz")]
    public void The_character_limit_cuts_what_is_typed(string start, string typed, int limit, string expected)
    {
        var editor = Editor(start, limit: limit);
        editor.Insert(typed);
        Assert.Equal(expected, editor.Text);
    }

    [Fact]
    public void Typing_over_a_selection_replaces_it_even_at_the_limit()
    {
        var editor = Editor("abcd", limit: 4);
        editor.MoveTo(1, false);
        editor.MoveTo(3, true);
        Assert.Equal("bc", editor.SelectedText);
        Assert.True(editor.Insert("XYZ"));
        Assert.Equal("aXYd", editor.Text);
        Assert.Equal(3, editor.Caret);
    }

    [Fact]
    public void Code_sets_are_cut_at_the_limit_but_not_filtered()
    {
        var editor = Editor("abc123", TextContent.Integer, limit: 5);
        Assert.Equal("abc12", editor.Text);
    }

    [Fact]
    public void Caret_moves_select_and_delete()
    {
        var editor = Editor("hello big world");
        editor.MoveLeft(extend: false, byWord: true);
        Assert.Equal(10, editor.Caret);
        editor.MoveLeft(extend: true, byWord: true);
        Assert.Equal("big ", editor.SelectedText);
        editor.MoveLeft(extend: false, byWord: false);     // collapses to the start
        Assert.Equal((6, false), (editor.Caret, editor.HasSelection));
        editor.MoveRight(extend: true, byWord: false);
        editor.Backspace();
        Assert.Equal("hello ig world", editor.Text);
        editor.MoveTo(0, false);
        Assert.False(editor.Backspace());
        editor.Delete();
        Assert.Equal("ello ig world", editor.Text);
        editor.SelectAll();
        editor.Delete();
        Assert.Equal("", editor.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var clipboard = new MemoryClipboard();
        var editor = Editor("copy me");
        editor.SelectAll();
        Assert.True(editor.Cut(clipboard));
        Assert.Equal(("", "copy me"), (editor.Text, clipboard.GetText()));
        clipboard.SetText("one\r\ntwo");
        editor.Paste(clipboard);
        Assert.Equal("onetwo", editor.Text);
    }

    [Theory]
    [InlineData(TextContent.Password)]
    [InlineData(TextContent.Pin)]
    public void Masked_text_never_leaves_the_field(TextContent content)
    {
        var clipboard = new MemoryClipboard();
        clipboard.SetText("before");
        var editor = Editor("1234", content);
        editor.SelectAll();
        Assert.False(editor.Copy(clipboard));
        Assert.False(editor.Cut(clipboard));
        Assert.Equal(("1234", "before"), (editor.Text, clipboard.GetText()));
    }

    /// <summary>Text with the caret at "|" and the selection's other end at "^".</summary>
    private static TextEditor Marked(string marked)
    {
        var editor = Editor(marked.Replace("|", "").Replace("^", ""));
        var caret = marked.Replace("^", "").IndexOf('|');
        var anchor = marked.Contains('^') ? marked.Replace("|", "").IndexOf('^') : caret;
        editor.MoveTo(anchor, false);
        editor.MoveTo(caret, true);
        return editor;
    }

    private static string Mark(TextEditor editor)
    {
        var text = editor.Text.Insert(editor.Caret, "|");
        return editor.HasSelection ? text.Insert(editor.Anchor + (editor.Anchor > editor.Caret ? 1 : 0), "^") : text;
    }

    [Theory]
    [InlineData("ab|cd", "Home", "|abcd")]
    [InlineData("ab|cd", "End", "abcd|")]
    [InlineData("ab|cd", "Shift+Home", "|ab^cd")]
    [InlineData("ab|cd", "Shift+End", "ab^cd|")]
    [InlineData("ab|cd", "Shift+Left", "a|b^cd")]
    [InlineData("ab|cd", "Shift+Right", "ab^c|d")]
    [InlineData("one two| three", "Control+Shift+Left", "one |two^ three")]
    [InlineData("a^bc|d", "Left", "a|bcd")]
    [InlineData("a^bc|d", "Right", "abc|d")]
    [InlineData("ab|cd", "Control+A", "^abcd|")]
    [InlineData("a^bc|d", "Control+X", "a|d")]
    [InlineData("a^bc|d", "Control+C", "a^bc|d")]
    [InlineData("ab|cd", "Control+V", "abpasted|cd")]
    [InlineData("a^bc|d", "Control+V", "apasted|d")]
    [InlineData("ab|cd", "Backspace", "a|cd")]
    [InlineData("ab|cd", "Delete", "ab|d")]
    public void Editing_keys_act_as_on_a_desktop(string before, string keys, string after)
    {
        var editor = Marked(before);
        var clipboard = new MemoryClipboard();
        clipboard.SetText("pasted");
        var input = new InputState();
        foreach (var name in keys.Split('+'))
            input.SetKey(name switch { "Shift" => Key.LeftShift, "Control" => Key.LeftControl, _ => Enum.Parse<Key>(name) }, true);
        input.Latch();

        editor.HandleKeys(input, clipboard);

        Assert.Equal(after, Mark(editor));
        Assert.Equal(keys is "Control+C" or "Control+X" ? "bc" : "pasted", clipboard.GetText());
    }

    [Theory]
    [InlineData("one two three", 5, "one ^two| three")]
    [InlineData("one two three", 4, "one ^two| three")]   // on the word's first letter
    [InlineData("one two three", 7, "one ^two| three")]   // just past its last letter
    [InlineData("one two three", 13, "one two ^three|")]
    [InlineData("one   two", 4, "one^   |two")]          // a run of blanks is selected as one
    [InlineData("", 0, "|")]
    public void A_double_click_selects_the_word_under_it(string text, int index, string after)
    {
        var editor = Editor(text);
        editor.SelectWordAt(index);
        Assert.Equal(after, Mark(editor));
    }

    [Fact]
    public void A_double_click_in_a_password_selects_all_of_it()
    {
        var editor = Editor("two words", TextContent.Password);
        editor.SelectWordAt(1);
        Assert.Equal("two words", editor.SelectedText);
    }
}

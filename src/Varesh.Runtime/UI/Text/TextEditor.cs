using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Text;

/// <summary>
/// The editing state of a single-line field: its text, the caret and a selection (between
/// <see cref="Anchor"/> and <see cref="Caret"/>), the character limit and the kind of content
/// accepted. Typed and pasted text is filtered by the kind and cut at the limit; blanks and
/// line breaks in pasted text are treated like typed ones (line breaks are dropped).
/// </summary>
public sealed class TextEditor
{
    private const string EmailSymbols = "@.!#$%&'*+-/=?^_`{|}~";

    public string Text { get; private set; } = "";

    /// <summary>Caret position, 0 (before the first character) to the text's length.</summary>
    public int Caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }

    /// <summary>Most characters the text may hold; 0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public TextContent Content { get; set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string SelectedText => Text[SelectionStart..SelectionEnd];

    public bool IsMasked => Content is TextContent.Password or TextContent.Pin;

    public TextEditor Clone() => new()
    {
        Text = Text, Caret = Caret, Anchor = Anchor, CharacterLimit = CharacterLimit, Content = Content,
    };

    /// <summary>Replaces the text as code sets it: cut at the limit, not filtered; the caret goes to the end.</summary>
    public void SetText(string text)
    {
        text ??= "";
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
        Text = text;
        Caret = Anchor = text.Length;
    }

    /// <summary>Types <paramref name="typed"/> over the selection; true when the text changed.</summary>
    public bool Insert(ReadOnlySpan<char> typed)
    {
        if (typed.IsEmpty) return false;
        var removed = HasSelection;
        var text = Text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        var at = SelectionStart;
        var room = CharacterLimit > 0 ? CharacterLimit - text.Length : int.MaxValue;
        Span<char> accepted = typed.Length <= 256 ? stackalloc char[typed.Length] : new char[typed.Length];
        var count = 0;
        foreach (var c in typed)
        {
            if (count >= room) break;
            if (Accepts(c, text, at + count, accepted[..count])) accepted[count++] = c;
        }
        if (count == 0 && !removed) return false;
        Text = text.Insert(at, new string(accepted[..count]));
        Caret = Anchor = at + count;
        return true;
    }

    /// <summary>Deletes the selection, else the character before the caret.</summary>
    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret == 0) return false;
        Text = Text.Remove(Caret - 1, 1);
        Caret = Anchor = Caret - 1;
        return true;
    }

    /// <summary>Deletes the selection, else the character after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret >= Text.Length) return false;
        Text = Text.Remove(Caret, 1);
        return true;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = Text.Length;
    }

    /// <summary>
    /// Selects the word around <paramref name="index"/> (or the blanks there); a masked text is
    /// selected whole, since its words are not to be told apart.
    /// </summary>
    public void SelectWordAt(int index)
    {
        if (IsMasked) { SelectAll(); return; }
        index = Math.Clamp(index, 0, Text.Length);
        // On a word's right edge the word before is meant, as a double-click just past it would.
        if (index > 0 && (index == Text.Length || Text[index] == ' ') && Text[index - 1] != ' ') index--;
        if (index >= Text.Length) { MoveTo(index, false); return; }
        var blank = Text[index] == ' ';
        var start = index;
        while (start > 0 && (Text[start - 1] == ' ') == blank) start--;
        var end = index;
        while (end < Text.Length && (Text[end] == ' ') == blank) end++;
        MoveTo(start, false);
        MoveTo(end, true);
    }

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveTo(int index, bool extend)
    {
        Caret = Math.Clamp(index, 0, Text.Length);
        if (!extend) Anchor = Caret;
    }

    /// <summary>One character (or word) left; without <paramref name="extend"/> a selection collapses to its start.</summary>
    public void MoveLeft(bool extend, bool byWord)
    {
        if (HasSelection && !extend) { MoveTo(SelectionStart, false); return; }
        MoveTo(byWord ? WordStartBefore(Caret) : Caret - 1, extend);
    }

    public void MoveRight(bool extend, bool byWord)
    {
        if (HasSelection && !extend) { MoveTo(SelectionEnd, false); return; }
        MoveTo(byWord ? WordEndAfter(Caret) : Caret + 1, extend);
    }

    /// <summary>Copies the selection; masked text is never copied. True when something was copied.</summary>
    public bool Copy(IClipboard clipboard)
    {
        if (!HasSelection || IsMasked) return false;
        clipboard.SetText(SelectedText);
        return true;
    }

    public bool Cut(IClipboard clipboard) => Copy(clipboard) && DeleteSelection();

    public bool Paste(IClipboard clipboard) => Insert(clipboard.GetText().Replace("\r", "").Replace("\n", ""));

    /// <summary>
    /// Applies a frame's editing keys and typed text: Ctrl+A, C, X, V; the arrows (with Shift to
    /// select, Control by word; Up and Down go to the ends); Home, End, Backspace, Delete. Tab,
    /// Enter and Escape are left to the caller. Characters that arrive with Control held belong
    /// to shortcuts, not to the text. True when the text changed.
    /// </summary>
    public bool HandleKeys(InputState input, IClipboard clipboard)
    {
        var before = Text;
        var control = input.Control;
        var shift = input.Shift;
        if (control && input.GetKeyDown(Key.A)) SelectAll();
        if (control && input.GetKeyDown(Key.C)) Copy(clipboard);
        if (control && input.GetKeyDown(Key.X)) Cut(clipboard);
        if (control && input.GetKeyDown(Key.V)) Paste(clipboard);
        if (input.GetKeyDown(Key.Left)) MoveLeft(shift, control);
        if (input.GetKeyDown(Key.Right)) MoveRight(shift, control);
        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Up)) MoveTo(0, shift);
        if (input.GetKeyDown(Key.End) || input.GetKeyDown(Key.Down)) MoveTo(Text.Length, shift);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) Delete();
        var altGraph = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.TypedText.Length > 0 && (!control || altGraph)) Insert(input.TypedText);
        return !ReferenceEquals(before, Text) && before != Text;
    }

    private bool DeleteSelection()
    {
        var start = SelectionStart;
        Text = Text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    private bool Accepts(char c, string text, int position, ReadOnlySpan<char> before)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return Content switch
        {
            TextContent.Email => char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c),
            TextContent.Pin => char.IsAsciiDigit(c),
            // A minus only in front, once; nothing may go before it.
            TextContent.Integer => position == 0 && before.IsEmpty && text.StartsWith('-')
                ? false
                : char.IsAsciiDigit(c) || (c == '-' && position == 0 && !before.Contains('-')),
            _ => true,
        };
    }

    private int WordStartBefore(int index)
    {
        var i = index;
        while (i > 0 && Text[i - 1] == ' ') i--;
        while (i > 0 && Text[i - 1] != ' ') i--;
        return i;
    }

    private int WordEndAfter(int index)
    {
        var i = index;
        while (i < Text.Length && Text[i] == ' ') i++;
        while (i < Text.Length && Text[i] != ' ') i++;
        return i;
    }
}

namespace Varesh.Runtime.UI.Keyboard;

/// <summary>One key: its label, what it does, and its width in key units (a letter key is 1).</summary>
public sealed record KeyboardKey(string Label, KeyAction Action, string Text = "", float Width = 1, KeyboardPage Page = KeyboardPage.Letters)
{
    public static KeyboardKey Char(string text, float width = 1) => new(text, KeyAction.Type, text, width);

    public static KeyboardKey ToPage(string label, KeyboardPage page, float width = 1.5f) => new(label, KeyAction.Page, Width: width, Page: page);
}

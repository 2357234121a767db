using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Keyboard;

/// <summary>
/// One opening of the on-screen keyboard: the text typed on it so far, its kind, and whether it
/// is still shown or how it closed. It stays readable after the keyboard closes.
/// </summary>
public sealed class KeyboardHandle
{
    private readonly OnScreenKeyboard _owner;

    internal KeyboardHandle(OnScreenKeyboard owner, string text, KeyboardKind kind)
    {
        _owner = owner;
        Kind = kind;
        Editor.SetText(text);
    }

    public KeyboardKind Kind { get; }

    /// <summary>The text, caret at its end when set from code.</summary>
    public string Text
    {
        get => Editor.Text;
        set => Editor.SetText(value ?? "");
    }

    /// <summary>Most characters the text may hold; 0: no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => Editor.CharacterLimit;
        set
        {
            Editor.CharacterLimit = Math.Max(0, value);
            if (value > 0 && Editor.Text.Length > value) Editor.SetText(Editor.Text);
        }
    }

    public KeyboardStatus Status { get; internal set; }

    /// <summary>Shown and taking keys.</summary>
    public bool IsActive => Status == KeyboardStatus.Visible;

    public bool Done => Status == KeyboardStatus.Done;

    public bool WasCanceled => Status == KeyboardStatus.Canceled;

    internal TextEditor Editor { get; } = new();

    /// <summary>Hides the keyboard without confirming; nothing happens when it is closed already.</summary>
    public void Close() => _owner.Close(this, KeyboardStatus.Canceled);
}

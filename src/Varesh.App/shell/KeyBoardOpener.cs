using System.Drawing;
using Varesh.Runtime.UI.Immediate;
using Varesh.Runtime.UI.Keyboard;

namespace Varesh.App.Shell;

/// <summary>
/// A test overlay for the on-screen keyboard: a text field and a column of buttons, each
/// opening the keyboard in one kind. It keeps only the last handle and never reads what is
/// typed on the keyboard. Positions are canvas units from the top left.
/// </summary>
public sealed class KeyBoardOpener : Component, IImmediateGui
{
    private static readonly (string Label, KeyboardKind Kind)[] Kinds =
    [
        ("Default", KeyboardKind.Default),
        ("ASCIICapable", KeyboardKind.AsciiCapable),
        ("Numbers and Punctuation", KeyboardKind.NumbersAndPunctuation),
        ("URL", KeyboardKind.Url),
        ("NumberPad", KeyboardKind.NumberPad),
        ("PhonePad", KeyboardKind.PhonePad),
        ("NamePhonePad", KeyboardKind.NamePhonePad),
        ("EmailAddress", KeyboardKind.EmailAddress),
        ("Social", KeyboardKind.Social),
        ("Search", KeyboardKind.Search),
    ];

    public string stringToEdit = "Hello World";
    public KeyboardHandle? _keyboard;

    public void OnImmediateGui(ImmediateGui gui)
    {
        stringToEdit = gui.TextField(new RectangleF(10, 10, 200, 30), stringToEdit, 30);
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (gui.Button(new RectangleF(10, 50 + i * 100, 200, 100), Kinds[i].Label))
                _keyboard = OnScreenKeyboard.Of(Engine).Open("", Kinds[i].Kind);
        }
    }
}

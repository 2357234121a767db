using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>
/// Feeds the keys that changed since the last frame, so a script holding keys on the same input
/// is not overridden by an idle keyboard. Keys that edit and move through text repeat while
/// held: each system repeat is fed as a release and, one frame later, a fresh press, which is
/// what the UI acts on.
/// </summary>
internal sealed class KeyFeeder(InputState input)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly bool[] _fed = new bool[Keys.Length];
    private readonly bool[] _pressAgain = new bool[Keys.Length];

    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    public void Feed<TKeyboard>(TKeyboard keyboard) where TKeyboard : IKeyboardState
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            var down = keyboard.IsDown(key);
            if (_pressAgain[i])
            {
                _pressAgain[i] = false;
                if (down) input.SetKey(key, true);
                _fed[i] = down;
            }
            else if (down != _fed[i])
            {
                input.SetKey(key, down);
                _fed[i] = down;
            }
            else if (down && Repeats(key) && keyboard.Repeated(key))
            {
                input.SetKey(key, false);
                _pressAgain[i] = true;
            }
        }
    }
}

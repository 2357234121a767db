using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>
/// Feeds the keys that changed since the last frame, so a script holding keys on the same input
/// is not overridden by an idle keyboard. A press that ended before the frame (a quick tap) is
/// fed as a press and a release, which the input shows in two frames. Keys that edit and move
/// through text repeat while held: each system repeat is fed as a release and a fresh press,
/// which is what the UI acts on.
/// </summary>
internal sealed class KeyFeeder(InputState input)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly bool[] _fed = new bool[Keys.Length];

    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    public void Feed<TKeyboard>(TKeyboard keyboard) where TKeyboard : IKeyboardState
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            var down = keyboard.IsDown(key);
            if (keyboard.Pressed(key) && down == _fed[i])
            {
                // Up, tapped and up again; or down, let go and pressed again: both edges count.
                input.SetKey(key, !down);
                input.SetKey(key, down);
            }
            else if (down != _fed[i])
            {
                input.SetKey(key, down);
            }
            else if (down && Repeats(key) && keyboard.Repeated(key))
            {
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
            _fed[i] = down;
        }
    }
}

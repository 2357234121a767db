using Raylib_cs;
using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>Raylib's keyboard under our key names, read once per frame by <see cref="Poll"/>.</summary>
internal sealed class RaylibKeyboard : IKeyboardState
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> Back = BuildBack();
    private readonly bool[] _pressed = new bool[Keys.Length];

    /// <summary>
    /// Drains raylib's queue of key presses since the last frame: a key pressed and released
    /// between two polls never shows as down, but it is in the queue.
    /// </summary>
    public void Poll()
    {
        Array.Clear(_pressed);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (Back.TryGetValue((KeyboardKey)code, out var key)) _pressed[(int)key] = true;
    }

    public bool IsDown(Key key) => Raylib.IsKeyDown(Map[(int)key]) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));

    public bool Pressed(Key key) => _pressed[(int)key];

    public bool Repeated(Key key) => Raylib.IsKeyPressedRepeat(Map[(int)key]);

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[Keys.Length];
        foreach (var key in Keys) map[(int)key] = ToRaylib(key);
        return map;
    }

    private static Dictionary<KeyboardKey, Key> BuildBack()
    {
        var back = new Dictionary<KeyboardKey, Key> { [KeyboardKey.KpEnter] = Key.Enter };
        foreach (var key in Keys) back[ToRaylib(key)] = key;
        return back;
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        // The rest share their names.
        _ => Enum.Parse<KeyboardKey>(key.ToString()),
    };
}

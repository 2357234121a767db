using Raylib_cs;
using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>Raylib's keyboard under our key names.</summary>
internal readonly struct RaylibKeyboard : IKeyboardState
{
    private static readonly KeyboardKey[] Map = BuildMap();

    public bool IsDown(Key key) => Raylib.IsKeyDown(Map[(int)key]) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));

    public bool Repeated(Key key) => Raylib.IsKeyPressedRepeat(Map[(int)key]);

    private static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var key in keys) map[(int)key] = ToRaylib(key);
        return map;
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

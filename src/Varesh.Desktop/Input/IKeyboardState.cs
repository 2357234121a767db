using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>The physical keyboard as read once per frame.</summary>
internal interface IKeyboardState
{
    bool IsDown(Key key);

    /// <summary>The key went down since the last frame (not counting the system's repeats), even if it is up again.</summary>
    bool Pressed(Key key);

    /// <summary>The system's key repeat fired for a held key since the last frame.</summary>
    bool Repeated(Key key);
}

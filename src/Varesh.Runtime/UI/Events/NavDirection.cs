namespace Varesh.Runtime.UI.Events;

public enum NavDirection
{
    Up,
    Down,
    Left,
    Right,
}

namespace Varesh.Desktop.Input;

/// <summary>The mouse as read once per frame: where it is in canvas units, its buttons, the wheel since the last frame.</summary>
internal readonly record struct PointerSample(Vector2 Position, bool Left, bool Right, float Wheel, bool Control, bool Middle = false);

namespace Varesh.Runtime.Input;

/// <summary>
/// One finger in this frame. <see cref="Position"/> is in canvas units with the origin at the
/// bottom left (the screen convention the app's gesture code uses); <see cref="CanvasPosition"/>
/// is the same point with the origin at the top left, as the UI lays out.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    public Vector2 CanvasPosition => new(Position.X, CanvasSize.Height - Position.Y);
}

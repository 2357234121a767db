namespace Varesh.Runtime.UI.Layout;

/// <summary>A point of a rectangle: a corner, the middle of a side, or the centre.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

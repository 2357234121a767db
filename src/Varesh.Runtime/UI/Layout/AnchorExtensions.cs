namespace Varesh.Runtime.UI.Layout;

public static class AnchorExtensions
{
    /// <summary>The point as fractions of the rectangle, 0,0 at the top left.</summary>
    public static Vector2 Point(this Anchor anchor) => new((int)anchor % 3 / 2f, (int)anchor / 3 / 2f);
}

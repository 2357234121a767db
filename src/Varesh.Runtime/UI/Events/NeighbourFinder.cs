using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Events;

/// <summary>
/// Automatic navigation: from the middle of the control's edge that faces the direction, the
/// control whose centre lies ahead scores by how far ahead it is over its squared distance,
/// so near and well-aligned controls win.
/// </summary>
internal sealed class NeighbourFinder : UiVisitor
{
    private Selectable? _from;
    private Vector2 _origin, _direction;
    private Selectable? _best;
    private float _bestScore;

    public Selectable? Find(Selectable from, NavDirection direction)
    {
        var rect = from.ScreenRect;
        _direction = direction switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        _origin = Centre(rect) + _direction * new Vector2(rect.Width / 2, rect.Height / 2);
        _from = from;
        _best = null;
        _bestScore = 0;
        UiTree.Walk(from.SceneObject.Scene, this);
        var best = _best;
        _best = _from = null;
        return best;
    }

    public override bool Enter(UiElement element, in UiPlacement placement)
    {
        if (element is not Selectable candidate || candidate == _from || !candidate.Enabled || !candidate.Interactable
            || candidate.Navigation == NavigationMode.None)
            return true;
        var offset = Centre(placement.Screen) - _origin;
        var ahead = Vector2.Dot(_direction, offset);
        if (ahead <= 0) return true;
        var score = ahead / Math.Max(offset.LengthSquared(), 0.0001f);
        if (score > _bestScore)
        {
            _bestScore = score;
            _best = candidate;
        }
        return true;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}

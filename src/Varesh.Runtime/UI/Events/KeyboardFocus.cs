using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Events;

/// <summary>
/// Tab and Shift+Tab: moves the selection through the controls a touch could reach now, in
/// reading order (rows top to bottom, each left to right), wrapping at the ends. A control
/// counts when it is shown, interactable, takes part in navigation and is not covered (what an
/// overlay or an opaque picture hides is skipped, so an open sheet keeps the focus to itself);
/// one scrolled out of its scroll view counts too and is scrolled into view when reached. A
/// form that keeps its own Tab order (<see cref="UiElement.OwnsTabOrder"/>) is left to it.
/// </summary>
internal sealed class KeyboardFocus(UiSystem system) : UiVisitor
{
    /// <summary>Centres closer than this, vertically, are on one row.</summary>
    private const float RowTolerance = 16;

    /// <summary>Each control with where it stands: its own rectangle, and its scroll view's when it is in one, so a list is read as one block whatever its scroll.</summary>
    private readonly List<(Selectable Control, RectangleF Rect, RectangleF Block)> _order = [];

    /// <summary>Moves the selection on from <paramref name="current"/>; false when no control can take it.</summary>
    public bool Move(Selectable? current, bool backwards)
    {
        if (system.Engine.ActiveScene is not { IsLive: true } scene) return false;
        _order.Clear();
        UiTree.Walk(scene, this);
        _order.RemoveAll(c => !Reachable(c.Control, c.Rect));
        // A form with its own Tab order governs its controls, and the screen while it is up.
        if ((current is not null && InOwnTabOrder(current)) || _order.Exists(c => InOwnTabOrder(c.Control)))
        {
            _order.Clear();
            return false;
        }
        if (_order.Count == 0) return false;
        _order.Sort(static (a, b) => a.Block == b.Block ? ReadingOrder(a.Rect, b.Rect) : ReadingOrder(a.Block, b.Block));
        var at = _order.FindIndex(c => c.Control == current);
        var next = at < 0 ? (backwards ? _order.Count - 1 : 0) : (at + (backwards ? -1 : 1) + _order.Count) % _order.Count;
        var control = _order[next].Control;
        _order.Clear();
        ScrollIntoView(control);
        system.SetSelected(control.SceneObject);
        // As the form navigator does: a basic field reached from the keyboard starts editing.
        if (control is TextInput { IsEditing: false } field) field.DeliverClick(system.NewEventRecord());
        return true;
    }

    public override bool Enter(UiElement element, in UiPlacement placement)
    {
        if (placement.Alpha <= 0 || placement.Scale <= 0 || !element.Enabled) return false;
        if (element is Selectable { Interactable: true } control && control.Navigation != NavigationMode.None)
            _order.Add((control, placement.Screen, ScrollOf(control)?.ScreenRect ?? placement.Screen));
        return true;
    }

    private static int ReadingOrder(RectangleF a, RectangleF b)
    {
        var (ay, by) = (a.Y + a.Height / 2, b.Y + b.Height / 2);
        if (Math.Abs(ay - by) > RowTolerance) return ay.CompareTo(by);
        return a.X.CompareTo(b.X);
    }

    /// <summary>A touch at the visible part of the control (or at its scroll view, when scrolled away) would reach it.</summary>
    private bool Reachable(Selectable control, RectangleF rect)
    {
        var scroll = ScrollOf(control);
        var shown = scroll is null ? rect : RectangleF.Intersect(rect, scroll.ScreenRect);
        var (point, owner) = shown.Width > 0 && shown.Height > 0 ? (Centre(shown), control.SceneObject) : (Centre(scroll!.ScreenRect), scroll.SceneObject);
        for (var hit = system.ElementAt(point)?.SceneObject; hit is not null; hit = hit.Parent)
            if (hit == owner) return true;
        return false;
    }

    private static void ScrollIntoView(Selectable control)
    {
        if (ScrollOf(control) is not { } scroll) return;
        var (view, rect) = (scroll.ScreenRect, control.ScreenRect);
        if (rect.Bottom > view.Bottom) scroll.ScrollBy(new Vector2(0, rect.Bottom - view.Bottom));
        else if (rect.Top < view.Top) scroll.ScrollBy(new Vector2(0, rect.Top - view.Top));
    }

    private static bool InOwnTabOrder(Selectable control)
    {
        for (var obj = control.SceneObject; obj is not null; obj = obj.Parent)
            if (obj.GetComponent<UiElement>() is { OwnsTabOrder: true }) return true;
        return false;
    }

    private static ScrollView? ScrollOf(Selectable control)
    {
        for (var p = control.SceneObject.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll) return scroll;
        return null;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}

using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Drawing;

/// <summary>Has each element draw itself in tree order, with the clips of the elements that clip their children.</summary>
internal sealed class UiPainter : UiVisitor
{
    private readonly UiDrawContext _context = new(new DrawList());

    public void Paint(Scene scene, DrawList list)
    {
        _context.List = list;
        _context.Time = scene.Engine.Clock.Time;
        UiTree.Walk(scene, this);
    }

    /// <summary>Only <paramref name="element"/> and what is under it, where it stands on the canvas.</summary>
    public void PaintSubtree(UiElement element, DrawList list)
    {
        _context.List = list;
        _context.Time = element.Engine.Clock.Time;
        UiTree.WalkSubtree(element, this);
    }

    public override bool Enter(UiElement element, in UiPlacement placement)
    {
        // Invisible: nothing below can show.
        if (placement.Alpha <= 0 || placement.Scale <= 0) return false;
        if (!element.Enabled) return true;
        _context.Begin(placement, element.Tint);
        element.Draw(_context);
        if (element.ClipsChildren) _context.List.PushClip(placement.Screen);
        return true;
    }

    public override void Exit(UiElement element, in UiPlacement placement)
    {
        if (!element.Enabled) return;
        if (element.ClipsChildren) _context.List.PopClip();
        _context.Begin(placement, element.Tint);
        element.DrawOver(_context);
    }
}

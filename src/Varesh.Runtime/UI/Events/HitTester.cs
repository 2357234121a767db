using System.Numerics;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Events;

/// <summary>Finds the topmost element that blocks the pointer at a canvas point: the last one in drawing order.</summary>
internal sealed class HitTester : UiVisitor
{
    private Vector2 _point;
    private UiElement? _hit;

    public UiElement? Find(Scenes.Scene scene, Vector2 point)
    {
        _point = point;
        _hit = null;
        UiTree.Walk(scene, this);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    public override bool Enter(UiElement element, in UiPlacement placement)
    {
        if (placement.Alpha <= 0 || placement.Scale <= 0) return false;
        if (element.Enabled && element.BlocksPointer && placement.Contains(_point)) _hit = element;
        return true;
    }
}

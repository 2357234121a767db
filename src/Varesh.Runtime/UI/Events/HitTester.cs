using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Events;

/// <summary>Finds the topmost element that blocks the pointer at a canvas point: the last one in drawing order, unless an occluding one lies over it.</summary>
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
        if (element.Enabled && placement.Contains(_point))
        {
            if (element.BlocksPointer) _hit = element;
            else if (element.Occludes) _hit = null;
        }
        return true;
    }
}

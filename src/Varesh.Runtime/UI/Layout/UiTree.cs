using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Layout;

/// <summary>
/// Walks the elements of a scene in drawing order: roots in order, parents before their
/// children, siblings in order (so later ones are on top), inactive objects skipped with
/// everything under them. Objects without an element pass their parent's placement on.
/// </summary>
internal static class UiTree
{
    public static void Walk(Scene scene, UiVisitor visitor)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], UiPlacement.Canvas, null, false, 0, visitor);
    }

    /// <summary>Walks one element and what is under it, placed where it stands in the whole tree; nothing when it is hidden.</summary>
    public static void WalkSubtree(UiElement element, UiVisitor visitor)
    {
        if (!element.SceneObject.ActiveInHierarchy || element.IsDestroyed) return;
        VisitElement(element, element.Placement, visitor);
    }

    private static void Visit(SceneObject obj, in UiPlacement parentPlacement, UiElement? parent, bool arranged, int index, UiVisitor visitor)
    {
        if (!obj.ActiveInHierarchy) return;
        var element = obj.GetComponent<UiElement>();
        var children = obj.Children;
        if (element is null)
        {
            for (var i = 0; i < children.Count; i++) Visit(children[i], parentPlacement, parent, false, 0, visitor);
            return;
        }
        VisitElement(element, PlaceChild(parentPlacement, parent, arranged, element, index), visitor);
    }

    private static void VisitElement(UiElement element, in UiPlacement placement, UiVisitor visitor)
    {
        var children = element.SceneObject.Children;
        if (!visitor.Enter(element, placement)) return;
        var childIndex = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Visit(child, placement, element, true, childIndex, visitor);
            if (child.ActiveInHierarchy && child.GetComponent<UiElement>() is not null) childIndex++;
        }
        visitor.Exit(element, placement);
    }

    /// <summary>
    /// The placement of <paramref name="child"/> under a parent placed at <paramref name="parentPlacement"/>.
    /// <paramref name="arranged"/>: the parent element is on the child's own parent object, so it
    /// arranges the child (lists, grids, scroll content); otherwise the child's layout applies.
    /// </summary>
    public static UiPlacement PlaceChild(in UiPlacement parentPlacement, UiElement? parent, bool arranged, UiElement child, int index)
    {
        var local = parent is not null && arranged
            ? parent.PlaceChild(child, index, parentPlacement.Local)
            : child.Layout.Resolve(parentPlacement.Local);
        local.Offset(child.Translation.X, child.Translation.Y);
        var clip = parent is not null && parent.ClipsChildren
            ? RectangleF.Intersect(parentPlacement.Clip, parentPlacement.Screen)
            : parentPlacement.Clip;
        return parentPlacement.Child(local, child.Scale, child.Alpha, clip);
    }

    /// <summary>The position of an element's object among its siblings that are active and carry an element.</summary>
    public static int ActiveIndexOf(UiElement element)
    {
        var obj = element.SceneObject;
        if (obj.Parent is not { } parent) return 0;
        var index = 0;
        var siblings = parent.Children;
        for (var i = 0; i < siblings.Count; i++)
        {
            var sibling = siblings[i];
            if (sibling == obj) return index;
            if (sibling.ActiveInHierarchy && sibling.GetComponent<UiElement>() is not null) index++;
        }
        return index;
    }

    /// <summary>How many of an object's children are active and carry an element.</summary>
    public static int ActiveElementChildCount(SceneObject obj)
    {
        var count = 0;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy && children[i].GetComponent<UiElement>() is not null) count++;
        return count;
    }
}

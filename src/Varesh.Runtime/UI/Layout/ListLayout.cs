using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Layout;

/// <summary>
/// Stacks its active child elements top to bottom, each as wide as the list less its padding
/// and as tall as its own layout's fixed height (else <see cref="ItemHeight"/>). It re-arranges
/// whenever children come or go, and wants to be as tall as its entries.
/// </summary>
public class ListLayout : UiElement
{
    public UiPadding Padding { get; set; }

    public float Spacing { get; set; } = 16;

    /// <summary>Height of entries whose layout does not fix one.</summary>
    public float ItemHeight { get; set; } = 120;

    protected internal override RectangleF PlaceChild(UiElement child, int index, RectangleF local)
    {
        var y = local.Y + Padding.Top;
        var children = SceneObject.Children;
        var seen = 0;
        for (var i = 0; i < children.Count && seen < index; i++)
        {
            if (!children[i].ActiveInHierarchy || children[i].GetComponent<UiElement>() is not { } before) continue;
            y += HeightOf(before) + Spacing;
            seen++;
        }
        return new RectangleF(local.X + Padding.Left, y, Math.Max(0, local.Width - Padding.Horizontal), HeightOf(child));
    }

    protected internal override float PreferredHeight(float width)
    {
        float height = 0;
        var count = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveInHierarchy || children[i].GetComponent<UiElement>() is not { } element) continue;
            height += HeightOf(element);
            count++;
        }
        return Padding.Vertical + height + Math.Max(0, count - 1) * Spacing;
    }

    private float HeightOf(UiElement element) => element.Layout.FixedHeight is var h && !float.IsNaN(h) ? h : ItemHeight;
}

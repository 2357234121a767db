using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A rectangle of the UI. On its own it draws nothing and groups its children; the element
/// kinds derive from it. Its rectangle comes from <see cref="Layout"/> inside the nearest
/// ancestor element's rectangle (the canvas for a root), unless that ancestor arranges its
/// children itself (lists, grids, scroll views). <see cref="Scale"/> (about the centre) and
/// <see cref="Alpha"/> multiply down the hierarchy; <see cref="Translation"/> moves the element
/// and its children without touching the layout (animations use the three). An object carries
/// at most one element. Inactive objects are neither drawn nor hit.
/// </summary>
public class UiElement : Component, IScreenElement
{
    private float _scale = 1;
    private float _alpha = 1;

    public UiLayout Layout { get; set; } = UiLayout.Fill();

    /// <summary>Moves the element and its children, in canvas units of its parent's space.</summary>
    public Vector2 Translation { get; set; }

    /// <summary>Scales the element and its children about the element's centre.</summary>
    public float Scale { get => _scale; set => _scale = Math.Max(0, value); }

    /// <summary>0 (invisible) to 1; multiplies down the hierarchy.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }

    /// <summary>Multiplies the element's own colours (not its children's).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>An outline drawn over the element and its children; transparent by default (error looks animate it).</summary>
    public Rgba Highlight { get; set; } = Rgba.Transparent;

    public float HighlightWidth { get; set; } = 3;

    /// <summary>Whether a touch on the element stops here: it is reported as over the UI and reaches nothing behind.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Hides what lies under it from the pointer without taking touches itself: a full-screen
    /// picture (the AR view) over panels that stay shown beneath it. Touches on it reach the
    /// picture's own logic and count as not over the UI.
    /// </summary>
    public bool Occludes { get; set; }

    /// <summary>
    /// A form that moves the focus with Tab by its own rules: the UI's Tab and Shift+Tab order
    /// leaves the controls under it alone, and does nothing while they are what a touch could reach.
    /// </summary>
    public bool OwnsTabOrder { get; set; }

    /// <summary>Corner rounding of the element's box, for looks that follow its outline.</summary>
    public virtual float CornerRadius { get; set; }

    /// <summary>Children are cut at this element's rectangle (scroll views).</summary>
    public virtual bool ClipsChildren => false;

    /// <summary>Where the element is on the canvas now, top-left origin, with every ancestor's scale applied.</summary>
    public RectangleF ScreenRect => Placement.Screen;

    /// <summary>The element's placement computed from its ancestors now.</summary>
    public UiPlacement Placement
    {
        get
        {
            var parent = ParentElement;
            if (parent is null) return UiTree.PlaceChild(UiPlacement.Canvas, null, false, this, 0);
            var arranged = SceneObject.Parent!.GetComponent<UiElement>() == parent;
            return UiTree.PlaceChild(parent.Placement, parent, arranged, this, arranged ? UiTree.ActiveIndexOf(this) : 0);
        }
    }

    /// <summary>The alpha the element is drawn with, its ancestors' included.</summary>
    public float WorldAlpha => Placement.Alpha;

    /// <summary>The nearest ancestor object's element; null for a root element.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<UiElement>() is { } element) return element;
            return null;
        }
    }

    public UiSystem Ui => UiSystem.Of(Engine);

    /// <summary>
    /// The rectangle of a direct child in this element's layout space, given this element's
    /// own <paramref name="local"/> rectangle and the child's position among the active children
    /// that carry an element.
    /// </summary>
    protected internal virtual RectangleF PlaceChild(UiElement child, int index, RectangleF local) => child.Layout.Resolve(local);

    /// <summary>The height the element wants for its content at this width; NaN when it has no opinion.</summary>
    protected internal virtual float PreferredHeight(float width) => float.NaN;

    /// <summary>Draws the element itself, under its children. Runs in the frame's drawing phase.</summary>
    protected internal virtual void Draw(UiDrawContext context) { }

    /// <summary>Draws over the children: the highlight outline.</summary>
    protected internal virtual void DrawOver(UiDrawContext context)
    {
        if (Highlight.A > 0) context.Stroke(context.Rect, Highlight, HighlightWidth, CornerRadius);
    }

    protected override void OnEnable() => UiSystem.Of(Engine);
}

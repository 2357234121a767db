using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A clipped window onto a <see cref="Content"/> child that can be taller (or wider) than it.
/// The wheel over it and a drag that starts on it scroll the content; a drag starts only once
/// the finger has moved <see cref="Events.UiSystem.DragThreshold"/> units, so a tap on an entry
/// still clicks. The content is as wide as the view and as tall as it wants to be (a list or
/// grid of copied entries grows it), never shorter than the view.
/// </summary>
public class ScrollView : UiElement
{
    private Vector2 _offset;

    public ScrollView() => BlocksPointer = true;

    /// <summary>The scrolled element; the first child element when not set.</summary>
    public UiElement? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public Rgba Color { get; set; } = Rgba.Transparent;

    public bool ShowIndicator { get; set; } = true;

    public Rgba IndicatorColor { get; set; } = new(0x1c, 0x1f, 0x26, 70);

    public override bool ClipsChildren => true;

    /// <summary>How far the content is scrolled, right and down, in canvas units; kept within the content.</summary>
    public Vector2 ScrollOffset
    {
        get => Clamp(_offset, Placement.Local);
        set => _offset = Clamp(value, Placement.Local);
    }

    /// <summary>The furthest the content can scroll.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var view = Placement.Local;
            var size = ContentSize(view);
            return new Vector2(Math.Max(0, size.Width - view.Width), Math.Max(0, size.Height - view.Height));
        }
    }

    public void ScrollBy(Vector2 delta) => ScrollOffset = ScrollOffset + delta;

    protected internal override RectangleF PlaceChild(UiElement child, int index, RectangleF local)
    {
        if (child != ContentElement) return base.PlaceChild(child, index, local);
        var size = ContentSize(local);
        var offset = Clamp(_offset, local, size);
        return new RectangleF(local.X - offset.X, local.Y - offset.Y, size.Width, size.Height);
    }

    protected internal override void Draw(UiDrawContext context) => context.Fill(context.Rect, Color, CornerRadius);

    protected internal override void DrawOver(UiDrawContext context)
    {
        if (ShowIndicator && Vertical)
        {
            var view = context.Rect;
            var local = new RectangleF(0, 0, view.Width / context.Scale, view.Height / context.Scale);
            var size = ContentSize(local);
            if (size.Height > local.Height + 0.5f)
            {
                var offset = Clamp(_offset, local, size);
                var length = Math.Max(context.Units(40), view.Height * local.Height / size.Height);
                var y = view.Y + (view.Height - length) * (offset.Y / (size.Height - local.Height));
                var width = context.Units(4);
                context.Fill(new RectangleF(view.Right - width - context.Units(3), y, width, length), IndicatorColor, 2);
            }
        }
        base.DrawOver(context);
    }

    private UiElement? ContentElement
    {
        get
        {
            if (Content is not null) return Content;
            var children = SceneObject.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].GetComponent<UiElement>() is { } element) return element;
            return null;
        }
    }

    private SizeF ContentSize(RectangleF view)
    {
        if (ContentElement is not { } content) return view.Size;
        var width = view.Width;
        if (Horizontal && content.Layout.FixedWidth is var w && !float.IsNaN(w)) width = Math.Max(view.Width, w);
        var height = view.Height;
        if (Vertical)
        {
            var wanted = content.PreferredHeight(width);
            if (float.IsNaN(wanted)) wanted = content.Layout.FixedHeight;
            if (!float.IsNaN(wanted)) height = Math.Max(view.Height, wanted);
        }
        return new SizeF(width, height);
    }

    private Vector2 Clamp(Vector2 offset, RectangleF view) => Clamp(offset, view, ContentSize(view));

    private Vector2 Clamp(Vector2 offset, RectangleF view, SizeF size) => new(
        Horizontal ? Math.Clamp(offset.X, 0, Math.Max(0, size.Width - view.Width)) : 0,
        Vertical ? Math.Clamp(offset.Y, 0, Math.Max(0, size.Height - view.Height)) : 0);
}

namespace Varesh.Runtime.UI.Layout;

/// <summary>
/// Where an element sits inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 its top left, 1,1 its bottom right); the element's left-top corner is the
/// <see cref="AnchorMin"/> point moved by <see cref="OffsetMin"/>, its right-bottom corner the
/// <see cref="AnchorMax"/> point moved by <see cref="OffsetMax"/>, in canvas units. Equal
/// anchors give a fixed size; spread anchors stretch with the parent.
/// </summary>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>The whole parent, less <paramref name="inset"/> on every side.</summary>
    public static UiLayout Fill(float inset = 0) => new(Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>The whole parent, less an inset per side.</summary>
    public static UiLayout Fill(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(left, top), new Vector2(-right, -bottom));

    /// <summary>A fixed rectangle at x, y from the parent's top left.</summary>
    public static UiLayout At(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + width, y + height));

    /// <summary>
    /// A fixed size pinned to a point of the parent: <paramref name="anchor"/> names both the
    /// point of the parent and the point of the element that meet there, and x, y move the
    /// element from it (positive: right, down).
    /// </summary>
    public static UiLayout Anchored(Anchor anchor, float x, float y, float width, float height)
    {
        var a = anchor.Point();
        var topLeft = new Vector2(x - a.X * width, y - a.Y * height);
        return new UiLayout(a, a, topLeft, topLeft + new Vector2(width, height));
    }

    /// <summary>Centred in the parent, moved by x, y.</summary>
    public static UiLayout Centered(float width, float height, float x = 0, float y = 0) => Anchored(Anchor.Center, x, y, width, height);

    /// <summary>A band across the parent's top, <paramref name="top"/> below its edge.</summary>
    public static UiLayout TopBand(float top, float height, float left = 0, float right = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(left, top), new Vector2(-right, top + height));

    /// <summary>A band across the parent's bottom, <paramref name="bottom"/> above its edge.</summary>
    public static UiLayout BottomBand(float bottom, float height, float left = 0, float right = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(left, -bottom - height), new Vector2(-right, -bottom));

    /// <summary>A column down the parent's left side.</summary>
    public static UiLayout LeftColumn(float left, float width, float top = 0, float bottom = 0) =>
        new(Vector2.Zero, new Vector2(0, 1), new Vector2(left, top), new Vector2(left + width, -bottom));

    /// <summary>A column down the parent's right side.</summary>
    public static UiLayout RightColumn(float right, float width, float top = 0, float bottom = 0) =>
        new(new Vector2(1, 0), Vector2.One, new Vector2(-right - width, top), new Vector2(-right, -bottom));

    /// <summary>The rectangle inside <paramref name="parent"/>.</summary>
    public RectangleF Resolve(RectangleF parent)
    {
        var x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        var y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        var x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        var y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new RectangleF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The same layout moved by <paramref name="delta"/>.</summary>
    public UiLayout Moved(Vector2 delta) => this with { OffsetMin = OffsetMin + delta, OffsetMax = OffsetMax + delta };

    /// <summary>The height this layout gives its element when both anchors share a row (a fixed height).</summary>
    public float FixedHeight => AnchorMin.Y == AnchorMax.Y ? OffsetMax.Y - OffsetMin.Y : float.NaN;

    /// <summary>The width this layout gives its element when both anchors share a column (a fixed width).</summary>
    public float FixedWidth => AnchorMin.X == AnchorMax.X ? OffsetMax.X - OffsetMin.X : float.NaN;
}

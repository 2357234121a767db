using System.Drawing;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.App.Scene;

/// <summary>Four corner brackets that frame where a code should sit, over a dimmed surround.</summary>
internal sealed class Viewfinder : UiElement
{
    public Rgba Color { get; set; } = Theme.OnDeep;

    public Rgba Surround { get; set; } = new(10, 14, 20, 110);

    public float Arm { get; set; } = 70;

    public float Thickness { get; set; } = 10;

    protected override void Draw(UiDrawContext context)
    {
        var r = context.Rect;
        if (ParentElement is { } parent)
        {
            // Dim everything of the parent outside the frame.
            var p = parent.ScreenRect;
            context.Fill(RectangleF.FromLTRB(p.Left, p.Top, p.Right, r.Top), Surround);
            context.Fill(RectangleF.FromLTRB(p.Left, r.Bottom, p.Right, p.Bottom), Surround);
            context.Fill(RectangleF.FromLTRB(p.Left, r.Top, r.Left, r.Bottom), Surround);
            context.Fill(RectangleF.FromLTRB(r.Right, r.Top, p.Right, r.Bottom), Surround);
        }
        var arm = context.Units(Arm);
        var t = context.Units(Thickness);
        foreach (var (x, y, dx, dy) in new[] { (r.Left, r.Top, 1, 1), (r.Right, r.Top, -1, 1), (r.Left, r.Bottom, 1, -1), (r.Right, r.Bottom, -1, -1) })
        {
            context.Fill(Box(x, y, dx * arm, dy * t), Color, Thickness / 2);
            context.Fill(Box(x, y, dx * t, dy * arm), Color, Thickness / 2);
        }
    }

    private static RectangleF Box(float x, float y, float width, float height) =>
        RectangleF.FromLTRB(Math.Min(x, x + width), Math.Min(y, y + height), Math.Max(x, x + width), Math.Max(y, y + height));
}

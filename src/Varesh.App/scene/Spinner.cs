using System.Drawing;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.App.Scene;

/// <summary>A ring of dots that chase each other while something loads.</summary>
internal sealed class Spinner : UiElement
{
    private const int Dots = 10;

    public Rgba Color { get; set; } = Theme.Accent;

    protected override void Draw(UiDrawContext context)
    {
        var rect = context.Rect;
        var radius = Math.Min(rect.Width, rect.Height) / 2;
        var dot = radius * 0.22f;
        var lead = (float)(context.Time * 1.4 % 1.0) * Dots;
        for (var i = 0; i < Dots; i++)
        {
            var angle = i / (float)Dots * MathF.Tau - MathF.PI / 2;
            var x = rect.X + rect.Width / 2 + MathF.Cos(angle) * (radius - dot);
            var y = rect.Y + rect.Height / 2 + MathF.Sin(angle) * (radius - dot);
            // Dots fade behind the leading one.
            var behind = (lead - i + Dots) % Dots;
            var alpha = 1f - behind / Dots * 0.85f;
            context.Fill(new RectangleF(x - dot, y - dot, dot * 2, dot * 2), Color.WithAlpha(alpha), dot / context.Scale);
        }
    }
}

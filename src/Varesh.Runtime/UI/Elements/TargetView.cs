using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.UI.Elements;

/// <summary>Shows what a host renders into a <see cref="RenderTarget"/> (the AR view), stretched over the rectangle unless the aspect is kept.</summary>
public class TargetView : UiElement
{
    public RenderTarget? Target { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public bool PreserveAspect { get; set; }

    protected internal override void Draw(UiDrawContext context)
    {
        if (Target is not { } target) return;
        var rect = ImageView.Fit(context.Rect, target.Width, target.Height, PreserveAspect);
        context.List.Target(rect, target, context.Color(Color));
    }
}

namespace Varesh.Runtime.Rendering;

/// <summary>One primitive of a frame, in canvas units with the origin at the top left. Colours already carry the element's alpha.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectangleF Rect,
    Rgba Color,
    float Radius = 0,
    float Thickness = 0,
    Picture? Picture = null,
    RectangleF Source = default,
    RenderTarget? Target = null,
    string? Text = null,
    float FontSize = 0,
    FontWeight Weight = FontWeight.Regular);

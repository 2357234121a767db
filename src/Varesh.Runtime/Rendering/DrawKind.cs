namespace Varesh.Runtime.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle, corners rounded by <see cref="DrawCommand.Radius"/>.</summary>
    FillRect,
    /// <summary>A rectangle's outline, <see cref="DrawCommand.Thickness"/> wide.</summary>
    StrokeRect,
    /// <summary>A picture (or a part of it) stretched over the rectangle, tinted.</summary>
    Image,
    /// <summary>A render target stretched over the rectangle, tinted.</summary>
    Target,
    /// <summary>One line of text, its box's top left at the rectangle's top left.</summary>
    Text,
    /// <summary>Later commands are clipped to the rectangle (intersected with any outer clip).</summary>
    PushClip,
    PopClip,
}

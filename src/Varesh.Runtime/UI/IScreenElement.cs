namespace Varesh.Runtime.UI;

/// <summary>A component that occupies a rectangle of the canvas. Scripts click at its centre; dumps report it.</summary>
public interface IScreenElement
{
    /// <summary>Where it is drawn this frame, in canvas units with the origin at the top left.</summary>
    RectangleF ScreenRect { get; }
}

namespace Varesh.Runtime.UI.Text;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Cut at the rectangle's edges.</summary>
    Clip,
    /// <summary>The last line that fits ends in "…".</summary>
    Ellipsis,
}

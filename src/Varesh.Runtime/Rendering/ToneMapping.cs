namespace Varesh.Runtime.Rendering;

/// <summary>How lit colours, which may run past what a screen shows, are brought into its range.</summary>
public enum ToneMapping
{
    /// <summary>A curve that keeps colours as they are up to a bright highlight and rolls off above it, keeping hues.</summary>
    Neutral,

    /// <summary>Clamped at white: for comparing with renderers that leave the mapping to the viewer.</summary>
    None,
}

namespace Varesh.Desktop.Studio;

/// <summary>How linear light becomes the picture's colours, after the exposure.</summary>
public enum ToneMapping
{
    /// <summary>The Khronos PBR Neutral operator: hues kept, highlights rolled off.</summary>
    Neutral,

    /// <summary>Clamped, for comparison with a renderer's plain ("Standard") output.</summary>
    None,
}

namespace Varesh.Runtime.UI.Animation;

/// <summary>
/// A short animation of an element's translation, scale, alpha, tint and highlight. Each track
/// that has a target value runs from its From value (null: whatever the element shows when
/// the trigger fires) to it; tracks without a target are left alone. When the tween ends the
/// element keeps the end values (with <see cref="Easing.Shake"/> and <see cref="Easing.Pulse"/>
/// that is the start value).
/// </summary>
public sealed record UiTween(float Duration, Easing Easing = Easing.EaseOut)
{
    public Vector2? TranslationFrom { get; init; }
    public Vector2? TranslationTo { get; init; }

    public float? ScaleFrom { get; init; }
    public float? ScaleTo { get; init; }

    public float? AlphaFrom { get; init; }
    public float? AlphaTo { get; init; }

    public Rgba? TintFrom { get; init; }
    public Rgba? TintTo { get; init; }

    public Rgba? HighlightFrom { get; init; }
    public Rgba? HighlightTo { get; init; }

    /// <summary>A second tween started with this one for tracks that need another curve (a shake with a colour change).</summary>
    public UiTween? With { get; init; }
}

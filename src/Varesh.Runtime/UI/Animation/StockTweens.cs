namespace Varesh.Runtime.UI.Animation;

/// <summary>Looks that many screens share.</summary>
public static class StockTweens
{
    public static readonly Rgba ErrorRed = new(0xe5, 0x3e, 0x3e);

    /// <summary>A red outline comes up while the element shakes sideways; the outline stays.</summary>
    public static UiTween Error() => new(0.45f, Easing.Shake)
    {
        TranslationFrom = Vector2.Zero,
        TranslationTo = new Vector2(14, 0),
        With = new UiTween(0.15f) { HighlightTo = ErrorRed },
    };

    /// <summary>Back to the plain look: the outline fades, the element sits still.</summary>
    public static UiTween Normal() => new(0.15f) { HighlightTo = Rgba.Transparent, TranslationTo = Vector2.Zero };

    /// <summary>Slides in from <paramref name="from"/> while fading in.</summary>
    public static UiTween SlideIn(Vector2 from, float duration = 0.3f) => new(duration)
    {
        TranslationFrom = from, TranslationTo = Vector2.Zero, AlphaFrom = 0, AlphaTo = 1,
    };

    /// <summary>Slides out to <paramref name="to"/> while fading out.</summary>
    public static UiTween SlideOut(Vector2 to, float duration = 0.3f) => new(duration, Easing.EaseIn)
    {
        TranslationTo = to, AlphaTo = 0,
    };

    /// <summary>Grows from nothing with a small overshoot.</summary>
    public static UiTween PopIn(float duration = 0.3f) => new(duration, Easing.Back) { ScaleFrom = 0.6f, ScaleTo = 1, AlphaFrom = 0, AlphaTo = 1 };

    /// <summary>A short throb of the scale.</summary>
    public static UiTween Pulse(float scale = 1.08f, float duration = 0.35f) => new(duration, Easing.Pulse) { ScaleFrom = 1, ScaleTo = scale };
}

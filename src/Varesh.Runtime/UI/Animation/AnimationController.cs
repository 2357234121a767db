using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Animation;

/// <summary>
/// Plays the tweens a scene defines per trigger on the element of its own object. Triggers are
/// fired by name or by <see cref="AnimationTriggers.Id"/>; one that is not defined does nothing.
/// A trigger starts its tween from what the element shows now and stops the tween that was
/// playing. Fired while the object is inactive, it jumps straight to its end look, so the
/// element shows it when it appears. Tweens advance in the per-frame phase by app time.
/// </summary>
public class AnimationController : Component
{
    private Dictionary<int, UiTween> _tweens = [];
    private Dictionary<int, string> _names = [];
    private List<PlayingTween> _playing = [];

    /// <summary>The name of the trigger fired last; null before any.</summary>
    public string? LastTrigger { get; private set; }

    public bool IsPlaying => _playing.Count > 0;

    public IEnumerable<string> Triggers => _names.Values;

    public void Define(string trigger, UiTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var id = AnimationTriggers.Id(trigger);
        _tweens[id] = tween;
        _names[id] = trigger;
    }

    public bool Has(string trigger) => _tweens.ContainsKey(AnimationTriggers.Id(trigger));

    public void Fire(string trigger) => Fire(AnimationTriggers.Id(trigger));

    public void Fire(int triggerId)
    {
        if (!_tweens.TryGetValue(triggerId, out var tween)) return;
        LastTrigger = _names[triggerId];
        if (GetComponent<UiElement>() is not { } element) return;
        _playing.Clear();
        for (var t = tween; t is not null; t = t.With) _playing.Add(new PlayingTween(t, element));
        if (!IsActiveAndEnabled)
        {
            foreach (var playing in _playing) playing.Apply(element, 1);
            _playing.Clear();
            return;
        }
        Step(element, 0);
    }

    protected override void OnUpdate()
    {
        if (_playing.Count > 0 && GetComponent<UiElement>() is { } element) Step(element, (float)Engine.Clock.DeltaTime);
    }

    protected override void OnCopied(Component original)
    {
        var source = (AnimationController)original;
        _tweens = new Dictionary<int, UiTween>(source._tweens);
        _names = new Dictionary<int, string>(source._names);
        _playing = [];
    }

    private void Step(UiElement element, float delta)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var playing = _playing[i];
            playing.Elapsed += delta;
            var t = playing.Tween.Duration <= 0 ? 1 : playing.Elapsed / playing.Tween.Duration;
            playing.Apply(element, Math.Min(t, 1));
            if (t >= 1) _playing.RemoveAt(i);
        }
    }

    /// <summary>A tween under way, with the start values it resolved when it was fired.</summary>
    private sealed class PlayingTween(UiTween tween, UiElement element)
    {
        private readonly Vector2 _translation = tween.TranslationFrom ?? element.Translation;
        private readonly float _scale = tween.ScaleFrom ?? element.Scale;
        private readonly float _alpha = tween.AlphaFrom ?? element.Alpha;
        private readonly Rgba _tint = tween.TintFrom ?? element.Tint;
        private readonly Rgba _highlight = tween.HighlightFrom ?? element.Highlight;

        public UiTween Tween { get; } = tween;

        public float Elapsed { get; set; }

        public void Apply(UiElement element, float t)
        {
            var k = EasingCurves.Apply(Tween.Easing, t);
            if (Tween.TranslationTo is { } translation) element.Translation = Vector2.Lerp(_translation, translation, k);
            if (Tween.ScaleTo is { } scale) element.Scale = _scale + (scale - _scale) * k;
            if (Tween.AlphaTo is { } alpha) element.Alpha = _alpha + (alpha - _alpha) * k;
            if (Tween.TintTo is { } tint) element.Tint = Mix(_tint, tint, k);
            if (Tween.HighlightTo is { } highlight) element.Highlight = Mix(_highlight, highlight, k);
        }

        /// <summary>A fade from or to a fully transparent colour keeps the visible colour's hue instead of passing through black.</summary>
        private static Rgba Mix(Rgba start, Rgba end, float k)
        {
            if (start.A == 0) start = end with { A = 0 };
            else if (end.A == 0) end = start with { A = 0 };
            return Rgba.Lerp(start, end, k);
        }
    }
}

namespace Varesh.App.Scene;

/// <summary>Plays a short entrance whenever its object is shown, so panel switches glide instead of cut.</summary>
internal sealed class ShowTransition : Component
{
    public const string Trigger = "Show";

    public Vector2 From = new(0, 40);

    /// <summary>Whether it fades in too; a card over two backgrounds must not, or the darker one shows through as a band.</summary>
    public bool Fades = true;

    protected override void OnEnable()
    {
        var animator = SceneObject.GetComponent<AnimationController>() ?? SceneObject.AddComponent<AnimationController>();
        if (!animator.Has(Trigger)) animator.Define(Trigger, Fades ? StockTweens.SlideIn(From, 0.28f) : new UiTween(0.28f) { TranslationFrom = From, TranslationTo = Vector2.Zero });
        animator.Fire(Trigger);
    }
}

namespace Varesh.App.Scene;

/// <summary>
/// The loading overlay comes up whenever the catalogue is being brought in step, the splash
/// included; there nothing waits on it, so it stays out of sight and lets the visitor's tap
/// through. Once another panel shows, it shows (and blocks) as usual.
/// </summary>
internal sealed class LoadingOverSplash : Component
{
    public Panel scrim = null!;
    public SceneObject card = null!;
    public Rgba scrimColor;

    protected override void OnUpdate()
    {
        var onSplash = UIManager.instance is { } shell && shell.panels.Count > ShellPanel.Splash && shell.panels[ShellPanel.Splash].ActiveSelf;
        scrim.BlocksPointer = !onSplash;
        scrim.Color = onSplash ? Rgba.Transparent : scrimColor;
        if (card.ActiveSelf == onSplash) card.SetActive(!onSplash);
    }
}

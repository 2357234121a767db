namespace Varesh.App.Scene;

/// <summary>
/// Carries the menu's scroll position over a reload of the scene (the back key, leaving the AR
/// view, checking for updates), so the visitor comes back to the entries they were looking at.
/// The offset is kept by the engine, which a reload leaves standing; it is put back once the
/// rebuilt menu is there, that is once the loading overlay is down.
/// </summary>
internal sealed class MenuScrollKeeper : Component
{
    private static readonly EngineLocal<Vector2> Offset = new();

    public ScrollView scroll = null!;

    private bool _restored;

    protected override void OnUpdate()
    {
        if (!_restored)
        {
            if (UIManager.instance.loadingPanel.ActiveSelf) return;
            scroll.ScrollOffset = Offset[Engine];
            _restored = true;
            return;
        }
        Offset[Engine] = scroll.ScrollOffset;
    }
}

namespace Varesh.App.Scene;

/// <summary>
/// Carries the menu's scroll position over a reload of the scene (the back key, leaving the AR
/// view, checking for updates), so the visitor comes back to the entries they were looking at.
/// The offset lives in a static, the one kind of state a reload keeps; it is put back once the
/// rebuilt menu is there, that is once the loading overlay is down.
/// </summary>
internal sealed class MenuScrollKeeper : Component
{
    private static Vector2 s_offset;

    public ScrollView scroll = null!;

    private bool _restored;

    protected override void OnUpdate()
    {
        if (!_restored)
        {
            if (UIManager.instance.loadingPanel.ActiveSelf) return;
            scroll.ScrollOffset = s_offset;
            _restored = true;
            return;
        }
        s_offset = scroll.ScrollOffset;
    }
}

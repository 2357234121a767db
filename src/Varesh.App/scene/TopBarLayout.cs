namespace Varesh.App.Scene;

/// <summary>
/// The menu's top bar makes room for the catalogue's notice only while there is one: without
/// it "Check for updates" takes the third row and the bar ends there; with it the notice takes
/// that row across the bar and the button moves to a fourth. The menu below follows the bar.
/// </summary>
internal sealed class TopBarLayout : Component
{
    private const float Short = 250, Tall = 300, Gap = 16;

    public UiElement bar = null!;
    public Button checkButton = null!;
    public Label notice = null!;
    public UiElement menu = null!;

    private bool? _tall;

    protected override void OnUpdate()
    {
        var tall = notice.SceneObject.ActiveSelf;
        if (_tall == tall) return;
        _tall = tall;
        var height = tall ? Tall : Short;
        bar.Layout = UiLayout.TopBand(0, height);
        checkButton.Layout = UiLayout.Anchored(Anchor.TopRight, -Theme.Margin + 10, height - 52, 250, 46);
        menu.Layout = UiLayout.Fill(0, height + Gap, 0, 0);
    }
}

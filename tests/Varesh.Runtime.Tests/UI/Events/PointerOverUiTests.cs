using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.Tests.UI.Events;

public class PointerOverUiTests
{
    private static readonly Vector2 OnBar = new(360, 1240), OnView = new(360, 600), OnLabel = new(360, 50);

    private static (TestEngine, UiSystem, Panel Bar) Setup()
    {
        var test = TestEngine.Create();
        Panel bar = null!;
        test.Load(scene =>
        {
            // A full-screen render view and a label do not block; the bar does.
            scene.CreateObject("ArView").AddComponent<TargetView>();
            var label = scene.CreateObject("Hint").AddComponent<Label>();
            label.Layout = UiLayout.TopBand(0, 100);
            label.Text = "Move the phone";
            bar = scene.CreateObject("Bar").AddComponent<Panel>();
            bar.Layout = UiLayout.BottomBand(0, 100);
        });
        return (test, UiSystem.Of(test.Engine), bar);
    }

    [Theory]
    [InlineData(360, 1240, true)]
    [InlineData(360, 600, false)]
    [InlineData(360, 50, false)]
    public void Only_elements_that_block_count(float x, float y, bool over)
    {
        var (test, ui, _) = Setup();
        using var _t = test;
        Assert.Equal(over, ui.IsOverUi(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(360, 600, false)]
    [InlineData(360, 1240, true)]
    public void An_occluding_view_hides_the_panel_beneath_it_but_not_the_controls_over_it(float x, float y, bool over)
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            scene.CreateObject("Page").AddComponent<Panel>();
            scene.CreateObject("ArView").AddComponent<TargetView>().Occludes = true;
            scene.CreateObject("Bar").AddComponent<Panel>().Layout = UiLayout.BottomBand(0, 100);
        });
        Assert.Equal(over, UiSystem.Of(test.Engine).IsOverUi(new Vector2(x, y)));
    }

    [Fact]
    public void Touches_are_tested_where_they_are_now()
    {
        var (test, ui, bar) = Setup();
        using var _t = test;
        test.Engine.Input.SetContact(3, OnBar);
        test.RunFrames(1);
        Assert.True(ui.IsPointerOverUi(3));
        Assert.True(ui.IsPointerOverUi());
        Assert.False(ui.IsPointerOverUi(4));
        test.Engine.Input.SetContact(3, OnView);
        test.RunFrames(1);
        Assert.False(ui.IsPointerOverUi(3));
        test.Engine.Input.SetContact(3, OnBar);
        bar.SceneObject.SetActive(false);
        test.RunFrames(1);
        Assert.False(ui.IsPointerOverUi());
        Assert.False(ui.IsOverUi(OnLabel));
    }

    [Fact]
    public void A_touch_that_began_on_the_ui_stays_the_ui_s_when_it_slides_off()
    {
        var (test, ui, _) = Setup();
        using var _t = test;
        var input = test.Engine.Input;
        input.SetContact(1, OnBar);
        input.SetContact(2, OnView);
        test.RunFrames(1);
        input.SetContact(1, OnView);
        test.RunFrames(1);
        Assert.False(ui.IsPointerOverUi(1));
        Assert.True(ui.DidTouchBeginOverUi(1));
        Assert.False(ui.DidTouchBeginOverUi(2));
        input.ReleaseContact(1);
        test.RunFrames(1);                      // the frame it ends in still knows
        Assert.True(ui.DidTouchBeginOverUi(1));
        test.RunFrames(1);
        Assert.False(ui.DidTouchBeginOverUi(1));
    }
}

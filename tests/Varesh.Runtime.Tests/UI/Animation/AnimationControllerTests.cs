using Varesh.Runtime.UI.Animation;

namespace Varesh.Runtime.Tests.UI.Animation;

public class AnimationControllerTests
{
    private const double Step = 0.1;

    private static (TestEngine, Panel, AnimationController) Setup()
    {
        var test = TestEngine.Create(Step);
        Panel panel = null!;
        AnimationController animator = null!;
        test.Load(scene =>
        {
            panel = scene.CreateObject("Hub").AddComponent<Panel>();
            animator = panel.SceneObject.AddComponent<AnimationController>();
            animator.Define("On", new UiTween(0.4f, Easing.Linear) { AlphaFrom = 0, AlphaTo = 1, TranslationFrom = new Vector2(0, 100), TranslationTo = Vector2.Zero });
            animator.Define("Off", new UiTween(0.2f, Easing.Linear) { AlphaTo = 0, ScaleTo = 0.5f });
            animator.Define("Error", StockTweens.Error());
            animator.Define("Normal", StockTweens.Normal());
        });
        return (test, panel, animator);
    }

    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("Up", -1825364128)]
    [InlineData("Idle", -955331831)]
    [InlineData("Error", 101402637)]
    public void Ids_are_a_stable_hash_of_the_name(string name, int id)
    {
        Assert.Equal(id, AnimationTriggers.Id(name));
        Assert.NotEqual(AnimationTriggers.Id("On"), AnimationTriggers.Id("Off"));
    }

    [Fact]
    public void A_trigger_plays_its_tween_over_app_time_and_holds_the_end()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        animator.Fire("On");
        Assert.Equal((0f, new Vector2(0, 100)), (panel.Alpha, panel.Translation));
        test.RunFrames(2);
        Assert.Equal(0.5f, panel.Alpha, 3);
        Assert.Equal(50, panel.Translation.Y, 3);
        test.RunFrames(3);
        Assert.Equal((1f, Vector2.Zero), (panel.Alpha, panel.Translation));
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Firing_by_id_is_firing_by_name_and_unknown_triggers_do_nothing()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        animator.Fire("Idle");
        Assert.Null(animator.LastTrigger);
        animator.Fire(AnimationTriggers.Id("Off"));
        test.RunFrames(3);
        Assert.Equal("Off", animator.LastTrigger);
        Assert.Equal((0f, 0.5f), (panel.Alpha, panel.Scale));
    }

    [Fact]
    public void A_new_trigger_starts_from_what_shows_now()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        animator.Fire("On");
        test.RunFrames(2);
        animator.Fire("Off");                                   // alpha 0.5 -> 0 over 0.2 s
        test.RunFrames(1);
        Assert.Equal(0.25f, panel.Alpha, 3);
        Assert.Equal(50, panel.Translation.Y, 3);               // the stopped tween left it where it was
    }

    [Fact]
    public void Error_outlines_and_shakes_and_normal_clears_it()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        animator.Fire("Error");
        test.RunFrames(2);
        Assert.NotEqual(0, panel.Translation.X);
        test.RunFrames(5);
        Assert.Equal(StockTweens.ErrorRed, panel.Highlight);
        Assert.Equal(Vector2.Zero, panel.Translation);
        animator.Fire("Normal");
        test.RunFrames(3);
        Assert.Equal(0, panel.Highlight.A);
    }

    [Fact]
    public void Fired_while_hidden_it_shows_the_end_look_when_shown()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        panel.SceneObject.SetActive(false);
        animator.Fire("Off");
        panel.SceneObject.SetActive(true);
        Assert.Equal((0f, 0.5f), (panel.Alpha, panel.Scale));
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_copy_plays_on_its_own_element()
    {
        var (test, panel, animator) = Setup();
        using var _ = test;
        var copy = test.Scene.Copy(panel.SceneObject, null);
        copy.GetComponent<AnimationController>()!.Fire("Off");
        test.RunFrames(3);
        Assert.Equal((1f, 0f), (panel.Alpha, copy.GetComponent<Panel>()!.Alpha));
    }
}

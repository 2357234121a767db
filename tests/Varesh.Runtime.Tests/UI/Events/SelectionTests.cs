using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.Tests.UI.Events;

public class SelectionTests
{
    /// <summary>Records the hooks it gets, to see their order and records.</summary>
    private sealed class Probe : Selectable
    {
        public List<string> Calls { get; set; } = [];

        public List<UiEventRecord> Records { get; } = [];

        protected internal override void OnSelect(UiEventRecord record) { Calls.Add("select " + SceneObject.Name); Records.Add(record); }

        protected internal override void OnDeselect(UiEventRecord record) { Calls.Add("deselect " + SceneObject.Name); Records.Add(record); }

        protected override void DrawControl(Varesh.Runtime.UI.Drawing.UiDrawContext context) { }
    }

    private static Probe Add(Scene scene, string name, UiLayout layout)
    {
        var probe = scene.CreateObject(name).AddComponent<Probe>();
        probe.Layout = layout;
        return probe;
    }

    [Fact]
    public void Selecting_tells_the_old_control_then_the_new_one_with_the_record()
    {
        using var test = TestEngine.Create();
        Probe a = null!, b = null!;
        test.Load(scene => { a = Add(scene, "A", UiLayout.At(0, 0, 100, 100)); b = Add(scene, "B", UiLayout.At(0, 200, 100, 100)); });
        var calls = new List<string>();
        a.Calls = b.Calls = calls;
        var system = UiSystem.Of(test.Engine);
        system.SetSelected(a.SceneObject);
        var record = system.NewEventRecord();
        system.SetSelected(b.SceneObject, record);
        system.SetSelected(b.SceneObject, system.NewEventRecord());   // the same again: nothing
        Assert.Equal(["select A", "deselect A", "select B"], calls);
        Assert.Same(record, b.Records.Single());
        Assert.Same(record, a.Records.Last());
        Assert.NotSame(a.Records[0], record);
        Assert.True(b.IsSelected);
    }

    [Fact]
    public void A_record_of_another_system_is_refused()
    {
        using var one = TestEngine.Create();
        using var two = TestEngine.Create();
        one.Load(_ => { });
        var foreign = UiSystem.Of(two.Engine).NewEventRecord();
        Assert.Throws<ArgumentException>(() => UiSystem.Of(one.Engine).SetSelected(null, foreign));
    }

    [Fact]
    public void Hiding_or_destroying_the_selected_control_clears_the_selection()
    {
        using var test = TestEngine.Create();
        Probe a = null!;
        test.Load(scene => a = Add(scene, "A", UiLayout.At(0, 0, 100, 100)));
        var system = UiSystem.Of(test.Engine);
        system.SetSelected(a.SceneObject);
        a.SceneObject.SetActive(false);
        Assert.Null(system.Selected);
        a.SceneObject.SetActive(true);
        system.SetSelected(a.SceneObject);
        test.Scene.Destroy(a.SceneObject);
        test.RunFrames(2);
        Assert.Null(system.Selected);
    }

    [Fact]
    public void Explicit_neighbours_are_used_as_set()
    {
        using var test = TestEngine.Create();
        Probe top = null!, bottom = null!, hidden = null!;
        test.Load(scene =>
        {
            top = Add(scene, "Top", UiLayout.At(0, 0, 100, 100));
            bottom = Add(scene, "Bottom", UiLayout.At(0, 900, 100, 100));
            hidden = Add(scene, "Hidden", UiLayout.At(0, 200, 100, 100));
            top.Navigation = NavigationMode.Explicit;
            top.SelectOnDown = bottom;
            bottom.Navigation = NavigationMode.Explicit;
            bottom.SelectOnDown = hidden;
        });
        hidden.SceneObject.SetActive(false);
        Assert.Same(bottom, top.Neighbour(NavDirection.Down));
        Assert.Null(top.Neighbour(NavDirection.Up));
        Assert.Null(bottom.Neighbour(NavDirection.Down));
    }

    [Fact]
    public void Automatic_neighbours_come_from_the_layout()
    {
        using var test = TestEngine.Create();
        Probe first = null!, second = null!, third = null!, side = null!, off = null!;
        test.Load(scene =>
        {
            first = Add(scene, "First", UiLayout.At(40, 100, 640, 80));
            second = Add(scene, "Second", UiLayout.At(40, 220, 640, 80));
            third = Add(scene, "Third", UiLayout.At(40, 340, 300, 80));
            side = Add(scene, "Side", UiLayout.At(380, 340, 300, 80));
            off = Add(scene, "Off", UiLayout.At(40, 160, 100, 30));
            off.Interactable = false;
        });
        Assert.Same(second, first.Neighbour(NavDirection.Down));
        Assert.Same(first, second.Neighbour(NavDirection.Up));
        Assert.Same(side, third.Neighbour(NavDirection.Right));
        Assert.Same(third, side.Neighbour(NavDirection.Left));
        Assert.Null(third.Neighbour(NavDirection.Down));
        first.Navigation = NavigationMode.None;
        Assert.Null(first.Neighbour(NavDirection.Down));
        Assert.Null(second.Neighbour(NavDirection.Up));
    }

    [Fact]
    public void A_tap_on_nothing_selectable_clears_the_selection()
    {
        using var test = TestEngine.Create();
        Probe a = null!;
        test.Load(scene =>
        {
            a = Add(scene, "A", UiLayout.At(0, 0, 100, 100));
            scene.CreateObject("Card").AddComponent<Panel>().Layout = UiLayout.At(0, 500, 720, 300);
        });
        var ui = new UiDriver(test);
        ui.Tap(a);
        Assert.True(a.IsSelected);
        ui.Tap(new System.Numerics.Vector2(360, 600));
        Assert.False(a.IsSelected);
    }
}

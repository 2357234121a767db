namespace Varesh.Runtime.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();
    private readonly List<string> _journal = [];

    public void Dispose() => _test.Dispose();

    private Recorder Add(SceneObject obj, string tag)
    {
        var recorder = new Recorder { Journal = _journal, Tag = tag };
        obj.AddComponent(recorder);
        return recorder;
    }

    [Fact]
    public void Callbacks_run_in_order_and_start_comes_before_the_first_update()
    {
        SceneObject? obj = null;
        _test.Load(scene => { obj = scene.CreateObject("A"); Add(obj, "a"); });
        _test.RunFrames(1);
        _test.Scene.Destroy(obj!);
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:update"], _journal);
        _test.RunFrames(1);
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:update", "a:update", "a:disable", "a:destroy"], _journal);
        Assert.True(obj!.IsDestroyed);
        Assert.Empty(_test.Scene.Roots);
    }

    [Fact]
    public void A_builder_wires_references_before_any_callback_runs()
    {
        string? seen = null;
        _test.Load(scene =>
        {
            var target = scene.CreateObject("Target");
            var reader = scene.CreateObject("Reader").AddComponent<ReferenceReader>();
            reader.OnCreated = () => seen = reader.Target?.Name;
            reader.Target = target;
        });
        Assert.Equal("Target", seen);
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_activated_and_follows_its_parent()
    {
        SceneObject parent = null!, child = null!;
        _test.Load(scene =>
        {
            parent = scene.CreateObject("Parent");
            child = parent.CreateChild("Child");
            child.SetActive(false);
            Add(child, "c");
        });
        Assert.Empty(_journal);

        child.SetActive(true);
        Assert.Equal(["c:create", "c:enable"], _journal);
        _test.RunFrames(1);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _test.RunFrames(1);
        parent.SetActive(true);
        _test.RunFrames(1);
        Assert.Equal(["c:create", "c:enable", "c:start", "c:update", "c:disable", "c:enable", "c:update"], _journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_without_touching_its_object()
    {
        Recorder recorder = null!;
        _test.Load(scene => recorder = Add(scene.CreateObject("A"), "a"));
        recorder.Enabled = false;
        _test.RunFrames(2);
        recorder.Enabled = true;
        _test.RunFrames(1);
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:disable", "a:enable", "a:update"], _journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one_before_its_first_update()
    {
        SceneObject obj = null!;
        _test.Load(scene => obj = scene.CreateObject("A"));
        Add(obj, "late");
        Assert.Equal(["late:create", "late:enable"], _journal);
        _test.RunFrames(1);
        Assert.Equal(["late:create", "late:enable", "late:start", "late:update"], _journal);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        _test.Load(scene =>
        {
            scene.CreateObject("Bad").AddComponent<Thrower>();
            Add(scene.CreateObject("Good"), "g");
        });
        Assert.Contains("g:update", _journal);
        Assert.Contains(_test.Engine.Log.Entries, e => e.Text.Contains("broken on purpose"));
    }

    [Fact]
    public void Quitting_runs_every_quit_callback_before_tearing_down()
    {
        _test.Load(scene => { Add(scene.CreateObject("A"), "a"); Add(scene.CreateObject("B"), "b"); });
        _journal.Clear();
        _test.Engine.Quit();
        _test.RunFrames(1);
        Assert.True(_test.Engine.HasQuit);
        Assert.Equal(["a:update", "b:update", "a:quit", "b:quit", "a:disable", "a:destroy", "b:disable", "b:destroy"], _journal);
    }

    private sealed class ReferenceReader : Component
    {
        public SceneObject? Target;
        public Action? OnCreated;
        protected override void OnCreate() => OnCreated?.Invoke();
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }
}

namespace Varesh.Runtime.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly Varesh.Testing.TestEngine _test = Varesh.Testing.TestEngine.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Reloading_destroys_every_object_and_builds_afresh_next_frame_while_statics_survive()
    {
        Counter.Builds = 0;
        Counter.Destroyed = 0;
        _test.Load(scene => { Counter.Builds++; scene.CreateObject("A").AddComponent<Counter>(); });
        var first = _test.Scene;
        var firstObject = first.Find("A")!;

        firstObject.GetComponent<Counter>()!.ReloadNextFrame = true;
        _test.RunFrames(1);
        Assert.True(firstObject.IsDestroyed);
        Assert.Equal(1, Counter.Destroyed);
        Assert.Null(_test.Engine.ActiveScene);
        Assert.Equal(1, Counter.Builds);

        _test.RunFrames(1);
        var second = _test.Scene;
        Assert.NotSame(first, second);
        Assert.Equal(2, Counter.Builds);
        Assert.Equal(LifecycleState.Started, second.Find("A")!.GetComponent<Counter>()!.State);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => _test.Engine.Scenes.Load("nowhere"));
        Assert.Contains("nowhere", error.Message);
    }

    [Fact]
    public void Find_takes_a_unique_name_or_a_path_and_sees_inactive_objects()
    {
        _test.Load(scene =>
        {
            var a = scene.CreateObject("A");
            var b = scene.CreateObject("B");
            a.CreateChild("Button").SetActive(false);
            b.CreateChild("Button");
            b.CreateChild("Only");
        });
        Assert.Null(_test.Scene.Find("Button"));
        Assert.Equal("A/Button", _test.Scene.Find("A/Button")!.Path);
        Assert.False(_test.Scene.Find("A/Button")!.ActiveInHierarchy);
        Assert.Equal("B/Only", _test.Scene.Find("Only")!.Path);
        Assert.Null(_test.Scene.Find("B/Missing"));
    }

    [Theory]
    [InlineData("photo/save", "Root/photo/bar/save")]
    [InlineData("gif/save", "Root/gif/save")]
    [InlineData("Root/gif/save", "Root/gif/save")]
    [InlineData("photo/bar", "Root/photo/bar")]
    [InlineData("Root/save", null)]
    [InlineData("save", null)]
    [InlineData("twice/save", null)]
    [InlineData("photo/gif/save", null)]
    [InlineData("Root/photo/save", "Root/photo/bar/save")]
    public void A_name_may_be_qualified_by_any_uniquely_named_ancestor(string name, string? expected)
    {
        _test.Load(scene =>
        {
            var root = scene.CreateObject("Root");
            root.CreateChild("photo").CreateChild("bar").CreateChild("save");
            root.CreateChild("gif").CreateChild("save");
            var twice = root.CreateChild("twice");
            twice.CreateChild("save");
            twice.CreateChild("more").CreateChild("save");
        });
        Assert.Equal(expected, _test.Scene.Find(name)?.Path);
    }

    private sealed class Counter : Component
    {
        public static int Builds;
        public static int Destroyed;
        public bool ReloadNextFrame;

        protected override void OnUpdate()
        {
            if (ReloadNextFrame) Engine.Scenes.ReloadActive();
        }

        protected override void OnDestroy() => Destroyed++;
    }
}

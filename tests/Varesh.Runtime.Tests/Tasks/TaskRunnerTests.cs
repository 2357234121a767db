using System.Collections;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Tasks;

namespace Varesh.Runtime.Tests.Tasks;

public sealed class TaskRunnerTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create(fixedStep: 0.1);
    private readonly List<string> _journal = [];
    private Host _host = null!;

    public TaskRunnerTests() => _test.Load(scene => _host = scene.CreateObject("Host").AddComponent<Host>());

    public void Dispose() => _test.Dispose();

    private long Frame => _test.Engine.Clock.FrameCount;

    private IEnumerator Yielding(object? wait)
    {
        _journal.Add($"before@{Frame}");
        yield return wait;
        _journal.Add($"after@{Frame}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_the_next_frame_resumes_it()
    {
        _host.StartTask(Yielding(null));
        Assert.Equal(["before@1"], _journal);
        _test.RunFrames(1);
        Assert.Equal(["before@1", "after@2"], _journal);
    }

    [Theory]
    [InlineData(0.0, 2)]   // never in the frame that yielded
    [InlineData(0.25, 4)]  // 0.1 s a frame: time reaches 0.3 in frame 4
    [InlineData(1.0, 11)]
    public void Seconds_of_app_time(double seconds, long resumedIn)
    {
        _host.StartTask(Yielding(Wait.Seconds(seconds)));
        _test.RunFrames(12);
        Assert.Equal($"after@{resumedIn}", _journal[1]);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        _test.Engine.Renderer = new JournalRenderer(_journal);
        _host.StartTask(EndOfFrameTwice());
        _test.RunFrames(2);
        Assert.Equal(["yield@1", "draw@2", "eof@2", "draw@3", "eof@3"], _journal);
    }

    private IEnumerator EndOfFrameTwice()
    {
        _journal.Add($"yield@{Frame}");
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        _journal.Add($"eof@{Frame}");
        yield return Wait.EndOfFrame;
        _journal.Add($"eof@{Frame}");
    }

    [Fact]
    public void Until_a_condition_holds()
    {
        var open = false;
        _host.StartTask(Yielding(Wait.Until(() => open)));
        _test.RunFrames(3);
        Assert.Single(_journal);
        open = true;
        _test.RunFrames(1);
        Assert.Equal("after@5", _journal[1]);
    }

    [Fact]
    public void An_operation_and_a_background_job()
    {
        var operation = new ManualOperation();
        var job = new TaskCompletionSource();
        _host.StartTask(Yielding(operation));
        _host.StartTask(Yielding(Wait.For(job.Task)));
        _test.RunFrames(2);
        Assert.Equal(2, _journal.Count);
        operation.IsDone = true;
        job.SetResult();
        _test.RunFrames(1);
        Assert.Equal(["before@1", "before@1", "after@4", "after@4"], _journal);
    }

    [Fact]
    public void A_yielded_iterator_runs_nested_and_the_outer_one_goes_on_when_it_ends()
    {
        _host.StartTask(Outer());
        _test.RunFrames(3);
        Assert.Equal(["outer@1", "before@1", "after@2", "outer-after@2"], _journal);
    }

    private IEnumerator Outer()
    {
        _journal.Add($"outer@{Frame}");
        yield return Yielding(null);
        _journal.Add($"outer-after@{Frame}");
    }

    [Fact]
    public void A_task_ends_with_its_component_or_its_handle()
    {
        var stopped = _host.StartTask(Forever("stopped"));
        var owned = _host.StartTask(Forever("owned"));
        _test.RunFrames(1);
        stopped.Stop();
        _test.RunFrames(1);
        _test.Scene.Destroy(_host.SceneObject);
        _test.RunFrames(3);

        Assert.True(stopped.IsDone);
        Assert.True(owned.IsDone);
        Assert.Equal(2, _journal.Count(j => j == "stopped"));
        Assert.Equal(4, _journal.Count(j => j == "owned"));
        Assert.Equal(0, _test.Engine.Tasks.Count);
    }

    [Fact]
    public void A_task_cut_short_runs_its_finally_blocks_nested_ones_first()
    {
        var stopped = _host.StartTask(Guarded("outer", Guarded("inner", Forever("inner-step"))));
        var owned = _host.StartTask(Guarded("owned", Forever("owned-step")));
        _test.RunFrames(1);
        stopped.Stop();
        _test.Scene.Destroy(_host.SceneObject);
        _test.RunFrames(2);

        Assert.Equal(["inner released", "outer released", "owned released"], _journal.Where(j => j.EndsWith("released")));
    }

    private IEnumerator Guarded(string tag, IEnumerator body)
    {
        try { yield return body; }
        finally { _journal.Add(tag + " released"); }
    }

    private IEnumerator Forever(string tag)
    {
        while (true)
        {
            _journal.Add(tag);
            yield return null;
        }
    }

    [Fact]
    public void A_failing_task_is_logged_and_ended()
    {
        var handle = _host.StartTask(Failing());
        _test.RunFrames(2);
        Assert.True(handle.IsDone);
        Assert.Contains(_test.Engine.Log.Entries, e => e.Text.Contains("task broke"));
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("task broke");
    }

    [Fact]
    public void Another_task_can_be_waited_for()
    {
        var inner = _host.StartTask(Yielding(Wait.Seconds(0.15)));
        _host.StartTask(WaitFor(inner));
        _test.RunFrames(5);
        // The joining task comes later in the frame's order, so it sees the end in the same frame.
        Assert.Equal(["before@1", "after@3", "joined@3"], _journal);
    }

    private IEnumerator WaitFor(TaskHandle other)
    {
        yield return other;
        _journal.Add($"joined@{Frame}");
    }

    private sealed class ManualOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class JournalRenderer(List<string> journal) : IFrameRenderer
    {
        public void Draw(Engine engine) => journal.Add($"draw@{engine.Clock.FrameCount}");
        public void SaveScreenshot(string path) { }
        public Varesh.Content.Imaging.Picture ReadCanvasPixels() => new(1, 1);
    }
}

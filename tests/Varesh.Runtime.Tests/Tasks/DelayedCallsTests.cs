namespace Varesh.Runtime.Tests.Tasks;

public sealed class DelayedCallsTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create(fixedStep: 0.1);
    private Host _host = null!;

    public DelayedCallsTests() => _test.Load(scene => _host = scene.CreateObject("Host").AddComponent<Host>());

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_call_by_name_runs_once_after_its_delay()
    {
        _host.CallLater(_host.Ping, 0.5);
        Assert.True(_host.IsCallPending(_host.Ping));
        _test.RunFrames(4);
        Assert.Equal(0, _host.Calls);
        _test.RunFrames(1);
        Assert.Equal(1, _host.Calls);
        _test.RunFrames(10);
        Assert.Equal(1, _host.Calls);
        Assert.False(_host.IsCallPending(_host.Ping));
    }

    [Fact]
    public void A_failing_call_is_an_error_not_a_crash_and_the_calls_due_with_it_still_run()
    {
        _host.CallLater(() => throw new InvalidOperationException("broken"), 0.1);
        _host.CallLater(_host.Ping, 0.1);
        _test.RunFrames(3);
        Assert.Equal(1, _host.Calls);
        Assert.Contains(_test.Engine.Log.Entries, e => e.Level == Varesh.Runtime.Logging.LogLevel.Error && e.Text.Contains("broken"));
    }

    [Fact]
    public void Cancelled_calls_and_calls_on_destroyed_components_do_not_run()
    {
        _host.CallLater(_host.Ping, 0.2);
        _host.CallLater(_host.Pong, 0.2);
        _host.CancelCallLater(_host.Ping);
        Assert.True(_host.IsCallPending(_host.Pong));
        var other = _test.Scene.CreateObject("Other").AddComponent<Host>();
        other.CallLater(other.Ping, 0.2);
        _test.Scene.Destroy(other.SceneObject);
        _test.RunFrames(5);
        Assert.Equal((0, 1), (_host.Calls, _host.Pongs));
        Assert.Equal(0, other.Calls);
    }
}

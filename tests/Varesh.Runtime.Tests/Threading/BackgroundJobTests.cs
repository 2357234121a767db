using System.Collections;
using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Tests.Threading;

public sealed class BackgroundJobTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_outcome_reaches_the_main_thread_in_the_queue_phase_and_settling_waits_for_it()
    {
        using var release = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var job = _test.Engine.RunInBackground(() =>
        {
            release.Wait();
            return Environment.CurrentManagedThreadId;
        });
        _test.RunFrames(3);
        Assert.False(job.IsDone);
        Assert.False(_test.Engine.IsSettled);

        release.Set();
        _test.RunUntil(() => job.IsDone);
        Assert.True(job.Succeeded);
        Assert.NotEqual(mainThread, job.Result);
        Assert.True(_test.Engine.IsSettled);
    }

    [Fact]
    public void A_task_yielding_the_job_resumes_once_it_is_done_and_a_failure_is_kept_not_thrown()
    {
        BackgroundJob<int>? job = null;
        var resumed = false;
        _test.StartTask(Routine());
        _test.RunUntil(() => resumed);
        Assert.True(job!.IsDone);
        Assert.False(job.Succeeded);
        Assert.Equal("bad input", job.Error!.Message);

        IEnumerator Routine()
        {
            job = _test.Engine.RunInBackground<int>(() => throw new FormatException("bad input"));
            yield return job;
            resumed = true;
        }
    }
}

using System.Collections.Concurrent;
using Varesh.Server.Accounts.Hashing;

namespace Varesh.Server.Tests.Accounts.Hashing;

public sealed class HashingPoolTests
{
    /// <summary>A pool of one thread and one urgent thread, each held by a job until the test lets it go.</summary>
    private sealed class HeldPool : IDisposable
    {
        private readonly ManualResetEventSlim _releaseAny = new();
        private readonly ManualResetEventSlim _releaseUrgent = new();

        public HeldPool(int queue)
        {
            Pool = new HashingPool(1, queue);
            Held = Task.WhenAll(Hold(_releaseAny, urgent: false), Hold(_releaseUrgent, urgent: true));
        }

        public HashingPool Pool { get; }

        public Task<bool[]> Held { get; }

        /// <summary>Lets the thread that takes any work go on; the urgent thread stays held.</summary>
        public void ReleaseAny() => _releaseAny.Set();

        public void ReleaseAll()
        {
            _releaseAny.Set();
            _releaseUrgent.Set();
        }

        /// <summary>Returns once a thread runs the holding job.</summary>
        private Task<bool> Hold(ManualResetEventSlim release, bool urgent)
        {
            using var started = new ManualResetEventSlim();
            var held = Pool.RunAsync(() => { started.Set(); return release.Wait(TimeSpan.FromMinutes(1)); }, urgent);
            started.Wait(TimeSpan.FromMinutes(1));
            return held;
        }

        public void Dispose()
        {
            ReleaseAll();
            Pool.Dispose();
        }
    }

    [Fact]
    public async Task Urgent_jobs_run_before_every_job_that_waited_longer()
    {
        using var held = new HeldPool(queue: 4);
        var order = new ConcurrentQueue<string>();
        var jobs = new List<Task<bool>>();
        foreach (var (name, urgent) in new[] { ("a", false), ("b", false), ("u1", true), ("c", false), ("u2", true) })
            jobs.Add(held.Pool.RunAsync(() => { order.Enqueue(name); return true; }, urgent));

        held.ReleaseAny();
        await Task.WhenAll(jobs);

        Assert.Equal(["u1", "u2", "a", "b", "c"], order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_full_queue_refuses_at_once_and_leaves_the_other_queue_open(bool urgent)
    {
        using var held = new HeldPool(queue: 2);
        var queued = new[] { held.Pool.RunAsync(() => 1, urgent), held.Pool.RunAsync(() => 2, urgent) };

        Assert.Throws<HashingBusyException>(() => { _ = held.Pool.RunAsync(() => 3, urgent); });   // thrown before any wait
        var other = held.Pool.RunAsync(() => 4, !urgent);

        held.ReleaseAll();
        var results = await Task.WhenAll(queued.Append(other));
        Assert.Equal([1, 2, 4], results);
        Assert.Equal(5, await held.Pool.RunAsync(() => 5, urgent));
    }

    [Fact]
    public async Task A_job_given_up_while_waiting_is_never_run()
    {
        using var held = new HeldPool(queue: 2);
        using var cancel = new CancellationTokenSource();
        var ran = false;
        var job = held.Pool.RunAsync(() => ran = true, cancellation: cancel.Token);

        cancel.Cancel();
        held.ReleaseAll();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => job);
        var holds = await held.Held;
        Assert.All(holds, Assert.True);
        Assert.False(ran);
    }
}

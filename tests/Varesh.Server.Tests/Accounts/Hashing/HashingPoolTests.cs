using System.Collections.Concurrent;
using Varesh.Server.Accounts.Hashing;

namespace Varesh.Server.Tests.Accounts.Hashing;

public sealed class HashingPoolTests
{
    /// <summary>A pool of one thread, held by a job until the test lets it go.</summary>
    private sealed class HeldPool : IDisposable
    {
        private readonly ManualResetEventSlim _release = new();

        public HeldPool(int queue)
        {
            Pool = new HashingPool(1, queue);
            using var started = new ManualResetEventSlim();
            Held = Pool.RunAsync(() => { started.Set(); return _release.Wait(TimeSpan.FromMinutes(1)); });
            started.Wait(TimeSpan.FromMinutes(1));
        }

        public HashingPool Pool { get; }

        public Task<bool> Held { get; }

        public void Release() => _release.Set();

        public void Dispose()
        {
            Release();
            Pool.Dispose();
        }
    }

    [Fact]
    public async Task Owners_go_first_then_clean_addresses_then_everybody_else()
    {
        using var held = new HeldPool(queue: 4);
        var order = new ConcurrentQueue<string>();
        var jobs = new List<Task<bool>>();
        foreach (var (name, priority) in new[]
        {
            ("a", HashPriority.Other), ("c1", HashPriority.Clean), ("b", HashPriority.Other), ("o1", HashPriority.Owner),
            ("c2", HashPriority.Clean), ("o2", HashPriority.Owner),
        })
            jobs.Add(held.Pool.RunAsync(() => { order.Enqueue(name); return true; }, priority));

        held.Release();
        await Task.WhenAll(jobs);

        Assert.Equal(["o1", "o2", "c1", "c2", "a", "b"], order);
    }

    [Fact]
    public async Task The_next_waiting_hash_leaves_the_queue_before_an_answer_goes_out()
    {
        using var held = new HeldPool(queue: 1);
        using var second = new ManualResetEventSlim();
        var waiting = held.Pool.RunAsync(() => second.Wait(TimeSpan.FromMinutes(1)));

        held.Release();
        await held.Held;
        // The visitor answered asks again at once: the room the waiting hash left must be free by now.
        var again = held.Pool.RunAsync(() => true);
        second.Set();

        Assert.True(await waiting);
        Assert.True(await again);
    }

    [Fact]
    public async Task Hashes_run_in_the_idle_scheduling_class_so_request_threads_take_their_core_back()
    {
        if (!OperatingSystem.IsLinux()) return; // the class and /proc are Linux's
        using var pool = new HashingPool(1, 1);

        // The 41st field of a thread's stat is its scheduling policy; 5 is the idle class. The name
        // before it is in parentheses and may hold spaces, so the fields count from its end.
        var stat = await pool.RunAsync(() => File.ReadAllText("/proc/thread-self/stat"));
        var policy = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[41 - 3];

        Assert.Equal("5", policy);
    }

    [Theory]
    [InlineData(HashPriority.Owner)]
    [InlineData(HashPriority.Clean)]
    [InlineData(HashPriority.Other)]
    public async Task A_full_queue_refuses_at_once_and_leaves_the_others_open(HashPriority priority)
    {
        using var held = new HeldPool(queue: 2);
        var queued = new[] { held.Pool.RunAsync(() => 1, priority), held.Pool.RunAsync(() => 2, priority) };

        Assert.Throws<HashingBusyException>(() => { _ = held.Pool.RunAsync(() => 3, priority); });   // thrown before any wait
        var others = Enum.GetValues<HashPriority>().Where(p => p != priority).Select(p => held.Pool.RunAsync(() => 4, p)).ToList();

        held.Release();
        var results = await Task.WhenAll(queued.Concat(others));
        Assert.Equal([1, 2, 4, 4], results);
        Assert.Equal(5, await held.Pool.RunAsync(() => 5, priority));
    }

    [Fact]
    public async Task A_job_given_up_while_waiting_is_never_run()
    {
        using var held = new HeldPool(queue: 2);
        using var cancel = new CancellationTokenSource();
        var ran = false;
        var job = held.Pool.RunAsync(() => ran = true, cancellation: cancel.Token);

        cancel.Cancel();
        held.Release();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => job);
        Assert.True(await held.Held);
        Assert.False(ran);
    }
}

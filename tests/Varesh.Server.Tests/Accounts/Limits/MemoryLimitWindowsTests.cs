using Varesh.Server.Accounts.Limits;

namespace Varesh.Server.Tests.Accounts.Limits;

public sealed class MemoryLimitWindowsTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    [Fact]
    public async Task A_window_counts_from_its_first_count_until_it_closes()
    {
        var windows = new MemoryLimitWindows();

        var counts = new List<int>();
        for (var i = 0; i < 3; i++) counts.Add((await windows.AddAsync("k", Window, Start + TimeSpan.FromMinutes(i * 7))).Count);
        Assert.Equal([1, 2, 3], counts);
        Assert.Equal(new WindowCount(3, Start + Window), await windows.PeekAsync("k", Start + Window - TimeSpan.FromTicks(1)));
        Assert.Equal(0, (await windows.PeekAsync("k", Start + Window)).Count);
        Assert.Equal(new WindowCount(1, Start + Window + Window), await windows.AddAsync("k", Window, Start + Window));
        Assert.Equal(0, (await windows.PeekAsync("other", Start)).Count);

        await windows.ClearAsync("k");
        Assert.Equal(0, (await windows.PeekAsync("k", Start + Window)).Count);
    }

    [Fact]
    public async Task A_reservation_stops_at_the_limit_and_one_given_back_makes_room()
    {
        var windows = new MemoryLimitWindows();

        var taken = new List<bool>();
        for (var i = 0; i < 4; i++) taken.Add((await windows.ReserveAsync("k", 3, Window, Start)).Taken);
        Assert.Equal([true, true, true, false], taken);
        Assert.Equal(new LimitReservation(false, new WindowCount(3, Start + Window)), await windows.ReserveAsync("k", 3, Window, Start));

        await windows.ReleaseAsync("k", Start);
        Assert.Equal(new LimitReservation(true, new WindowCount(3, Start + Window)), await windows.ReserveAsync("k", 3, Window, Start));
        Assert.True((await windows.ReserveAsync("k", 3, Window, Start + Window)).Taken);
    }

    [Fact]
    public async Task Racing_reservations_never_pass_the_limit_together()
    {
        var windows = new MemoryLimitWindows();
        var taken = await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => Task.Run(() => windows.ReserveAsync("k", 5, Window, Start))));
        Assert.Equal(5, taken.Count(r => r.Taken));
        Assert.Equal(5, (await windows.PeekAsync("k", Start)).Count);
    }

    [Fact]
    public async Task Counts_from_many_threads_are_all_kept()
    {
        var windows = new MemoryLimitWindows();
        await Parallel.ForAsync(0, 10_000, async (i, _) => await windows.AddAsync("k" + (i % 3), Window, Start));
        var total = 0;
        for (var k = 0; k < 3; k++) total += (await windows.PeekAsync("k" + k, Start)).Count;
        Assert.Equal(10_000, total);
    }
}

using Varesh.Server.Accounts.Limits;

namespace Varesh.Server.Tests.Accounts.Limits;

public sealed class MemoryLimitWindowsTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    [Fact]
    public void A_window_counts_from_its_first_count_until_it_closes()
    {
        var windows = new MemoryLimitWindows();

        Assert.Equal([1, 2, 3], Enumerable.Range(0, 3).Select(i => windows.Add("k", Window, Start + TimeSpan.FromMinutes(i * 7)).Count));
        Assert.Equal(new WindowCount(3, Start + Window), windows.Peek("k", Start + Window - TimeSpan.FromTicks(1)));
        Assert.Equal(0, windows.Peek("k", Start + Window).Count);
        Assert.Equal(new WindowCount(1, Start + Window + Window), windows.Add("k", Window, Start + Window));
        Assert.Equal(0, windows.Peek("other", Start).Count);

        windows.Clear("k");
        Assert.Equal(0, windows.Peek("k", Start + Window).Count);
    }

    [Fact]
    public void Counts_from_many_threads_are_all_kept()
    {
        var windows = new MemoryLimitWindows();
        Parallel.For(0, 10_000, i => windows.Add("k" + (i % 3), Window, Start));
        Assert.Equal(10_000, Enumerable.Range(0, 3).Sum(k => windows.Peek("k" + k, Start).Count));
    }
}

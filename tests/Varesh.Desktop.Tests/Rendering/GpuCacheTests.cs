namespace Varesh.Desktop.Tests.Rendering;

public class GpuCacheTests
{
    private readonly List<int> _unloaded = [];

    [Fact]
    public void CopiesNotDrawnForAWhileAreUnloadedAndDrawnOnesKept()
    {
        var cache = new GpuCache<string, int>(_unloaded.Add, keepFrames: 10);
        var (kept, dropped) = ("kept", "dropped");
        cache.Set(kept, 1, version: 0, frame: 1);
        cache.Set(dropped, 2, version: 0, frame: 1);

        Assert.True(cache.TryGet(kept, frame: 8, out _, out _));
        cache.DropUnused(frame: 12);

        Assert.Equal([2], _unloaded);
        Assert.False(cache.TryGet(dropped, 12, out _, out _));
        Assert.True(cache.TryGet(kept, 12, out var value, out _));
        Assert.Equal(1, value);
    }

    [Fact]
    public void KeysAreObjectsNotTheirValues()
    {
        var cache = new GpuCache<string, int>(_unloaded.Add, keepFrames: 10);
        var a = new string('x', 3);
        var b = new string('x', 3);
        cache.Set(a, 1, version: 4, frame: 1);

        Assert.False(cache.TryGet(b, 1, out _, out _));
        Assert.True(cache.TryGet(a, 1, out _, out var version));
        Assert.Equal(4, version);
    }

    [Fact]
    public void DisposingUnloadsEverything()
    {
        var cache = new GpuCache<string, int>(_unloaded.Add, keepFrames: 10);
        cache.Set("a", 1, 0, 1);
        cache.Set("b", 2, 0, 1);

        cache.Dispose();

        Assert.Equal([1, 2], _unloaded.Order());
        Assert.Equal(0, cache.Count);
    }
}

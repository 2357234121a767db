using System.Collections.Concurrent;
using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

public sealed class DecodeGateTests
{
    [Theory]
    [InlineData(60, 60, 100, true)]
    [InlineData(60, 40, 100, false)]
    [InlineData(10, 500, 100, true)]
    public async Task A_decode_waits_only_while_its_bytes_do_not_fit_beside_the_others(long first, long second, long capacity, bool waits)
    {
        var gate = new DecodeGate(capacity);
        var order = new ConcurrentQueue<string>();
        var held = gate.Enter(first);
        var other = Task.Run(() =>
        {
            using (gate.Enter(second)) order.Enqueue("second in");
        });
        if (waits)
        {
            SpinWait.SpinUntil(() => gate.Waiting == 1 || other.IsCompleted, TimeSpan.FromSeconds(10));
            order.Enqueue("first out");
            held.Dispose();
            await other.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(["first out", "second in"], order);
        }
        else
        {
            await other.WaitAsync(TimeSpan.FromSeconds(10));
            held.Dispose();
            Assert.Equal(["second in"], order);
        }
        Assert.Equal(0, gate.InUse);
    }

    [Fact]
    public void A_decode_larger_than_the_room_goes_alone()
    {
        var gate = new DecodeGate(100);
        using (gate.Enter(1_000)) Assert.Equal(100, gate.InUse);
        Assert.Equal(0, gate.InUse);
    }
}

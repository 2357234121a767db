using Varesh.Media.Qr;

namespace Varesh.Media.Tests.Qr;

public sealed class QrScannerTests : IDisposable
{
    private readonly Headless _host = new();
    private readonly TestFeed _feed = new();
    private readonly List<(string Text, int Thread)> _reports = [];
    private readonly QrScanner _scanner;
    private static readonly Picture Site = QrPictures.Code("Varesh", 4);
    private static readonly Picture Blank = new(64, 64);

    public QrScannerTests()
    {
        _scanner = _host.Object.AddComponent<QrScanner>();
        _scanner.Feed = _feed;
        _scanner.ScanFinished += text => _reports.Add((text, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reports_a_code_once_on_the_main_thread_and_again_only_after_a_clear_or_a_start()
    {
        _scanner.StartWork();
        Assert.True(_feed.IsRunning);
        _feed.Push(Site);
        _host.RunUntil(() => _reports.Count == 1);
        Assert.Equal(("Varesh", Environment.CurrentManagedThreadId), _reports[0]);

        _feed.Push(Site);
        _host.Settle();
        Assert.Single(_reports);
        Assert.False(_scanner.IsDecoding);

        // The code still in view is read again once the found state is cleared, and after a new start.
        _scanner.ClearFound();
        _host.RunUntil(() => _reports.Count == 2);
        _scanner.StartWork();
        _host.RunUntil(() => _reports.Count == 3);
    }

    [Fact]
    public void Decodes_nothing_while_not_working_and_drops_a_decode_that_a_stop_overtook()
    {
        _feed.Push(Site);
        _host.Settle();
        Assert.Empty(_reports);

        using var gate = new ManualResetEventSlim();
        _scanner.Decoder = picture => { gate.Wait(); return QrDecoder.Decode(picture); };
        _scanner.StartWork();
        _host.RunUntil(() => _scanner.IsDecoding);
        _scanner.StopWork();
        gate.Set();
        _host.Settle();

        Assert.Empty(_reports);
        Assert.False(_feed.IsRunning);
    }

    [Fact]
    public void Keeps_one_frame_in_flight_and_takes_the_newest_next()
    {
        using var gate = new ManualResetEventSlim();
        var decoded = new List<Picture>();
        var concurrent = 0;
        var mostAtOnce = 0;
        _scanner.Decoder = picture =>
        {
            mostAtOnce = Math.Max(mostAtOnce, Interlocked.Increment(ref concurrent));
            lock (decoded) decoded.Add(picture);
            gate.Wait();
            Interlocked.Decrement(ref concurrent);
            return null;
        };
        // No rest between looks, so the next look follows the release at once.
        _scanner.MinimumInterval = 0;
        _scanner.StartWork();
        var first = _feed.Push(new Picture(8, 8));
        _host.RunUntil(() => _scanner.IsDecoding);
        _feed.Push(new Picture(8, 8));
        _host.Engine.RunFrame();
        var newest = _feed.Push(new Picture(8, 8));
        _host.Engine.RunFrame();
        gate.Set();
        _host.Settle();

        Assert.Equal([first, newest], decoded);
        Assert.Equal(1, mostAtOnce);
        // With nothing new in view the scanner asks the feed for a frame instead of reading one twice.
        Assert.True(_feed.Demands > 0);
    }

    [Fact]
    public void Looks_rest_between_frames_that_hold_nothing()
    {
        var reads = 0;
        var now = 100.0;
        _scanner.Decoder = _ => { Interlocked.Increment(ref reads); return null; };
        _scanner.Clock = () => now;
        _scanner.MinimumInterval = 0.2;
        _scanner.StartWork();
        _feed.Push(new Picture(8, 8));
        _host.Settle();
        Assert.Equal(1, reads);

        // A new frame within the rest waits; one frame's time before the rest ends, it is read.
        _feed.Push(new Picture(8, 8));
        now += 0.1;
        _host.Settle();
        Assert.Equal(1, reads);
        now += 0.1;
        _host.Settle();
        Assert.Equal(2, reads);

        // A clear starts the next look at once.
        _scanner.ClearFound();
        _host.Settle();
        Assert.Equal(3, reads);
    }

    [Fact]
    public void A_frame_without_a_code_is_read_once()
    {
        var reads = 0;
        _scanner.Decoder = picture => { Interlocked.Increment(ref reads); return QrDecoder.Decode(picture); };
        _scanner.StartWork();
        _feed.Push(Blank);
        _host.Settle();
        _host.Settle();
        Assert.Equal(1, reads);
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_scanner_that_goes_with_its_scene_stops_the_camera()
    {
        _scanner.StartWork();
        _host.Engine.ActiveScene!.Destroy(_host.Object);
        _host.Engine.RunFrame();
        Assert.False(_feed.IsRunning);
    }
}

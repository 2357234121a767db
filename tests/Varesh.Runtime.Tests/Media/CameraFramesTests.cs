/*
 * Checks the camera frames that a headless engine hands to subscribers: their pixels, when they
 * are produced and how their buffers are pooled. Load builds a scene with a 72 by 128 render
 * target and an overlay element and attaches both to Frames; each test then subscribes and runs
 * frames. A subscriber owns a frame until it calls Release, and a buffer goes back into use only
 * when each subscriber has done so.
 */
using Varesh.Content.Imaging;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;

namespace Varesh.Runtime.Tests.Media;

public sealed class CameraFramesTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();
    private TargetView _view = null!;
    private UiElement _overlay = null!;

    public void Dispose() => _test.Dispose();

    private CameraFrames Frames => MediaServices.Of(_test.Engine).CameraFrames;

    private void Load(bool overlayShown = true)
    {
        _test.Load(scene =>
        {
            _view = scene.CreateObject("view").AddComponent<TargetView>();
            _view.Target = new RenderTarget(72, 128) { ClearColor = new Rgba(10, 20, 30) };
            _overlay = scene.CreateObject("mark").AddComponent<UiElement>();
            // Ten layout units make one target pixel here, so the overlay begins at pixel (36,
            // 64). The pixel test samples that point and its neighbour (35, 63), which must still
            // show the clear colour.
            _overlay.Layout = UiLayout.At(360, 640, 180, 320);
            _overlay.SceneObject.SetActive(overlayShown);
            Frames.Attach(_view, _overlay.SceneObject);
        });
    }

    [Fact]
    public void Headless_frames_hold_the_clear_colour_with_the_overlay_where_it_stands()
    {
        Load();
        var seen = new List<(long Frame, double AppTime, Rgba Corner, Rgba Mark, Rgba Beside)>();
        using var subscription = Frames.Subscribe(f =>
        {
            // The pixels are copied before Release, because a later frame may overwrite the buffer
            // after it.
            var picture = new Picture(f.Width, f.Height, f.Pixels.ToArray());
            seen.Add((f.FrameNumber, f.AppTime, picture.GetPixel(0, 0), picture.GetPixel(36, 64), picture.GetPixel(35, 63)));
            f.Release();
        });
        _test.RunFrames(3);
        Assert.Equal(3, seen.Count);
        Assert.Equal([2L, 3L, 4L], seen.Select(s => s.Frame));
        Assert.All(seen, s => Assert.Equal(new Rgba(10, 20, 30), s.Corner));
        Assert.All(seen, s => Assert.Equal(Rgba.White, s.Mark));
        Assert.All(seen, s => Assert.Equal(new Rgba(10, 20, 30), s.Beside));
        // Consecutive frames are one sixtieth of a second of app time apart, compared to nine
        // decimal places.
        Assert.Equal(1.0 / 60, seen[1].AppTime - seen[0].AppTime, 9);
    }

    /// <summary>
    /// The rows cover a shown view with a listener, a shown view without one, and a hidden view
    /// with one; just the first may deliver frames.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Frames_come_only_while_the_view_shows_and_someone_listens(bool subscribe, bool hideView, bool expected)
    {
        Load(overlayShown: false);
        var count = 0;
        using var subscription = subscribe ? Frames.Subscribe(f => { count++; f.Release(); }) : null;
        _view.SceneObject.SetActive(!hideView);
        _test.RunFrames(2);
        Assert.Equal(expected, count > 0);
    }

    [Fact]
    public void Released_buffers_are_reused_and_a_reader_that_holds_them_all_loses_frames()
    {
        Load();
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        using (Frames.Subscribe(f => { buffers.Add(f.Pixels); f.Release(); }))
            _test.RunFrames(20);
        // Each frame is released within its callback, so one buffer is enough for all 20 frames.
        Assert.Single(buffers);

        var held = new List<CameraFrame>();
        // Nothing is released here, so the pool runs out after PoolLimit frames and the other
        // three are counted as dropped instead of waiting.
        using (Frames.Subscribe(held.Add))
            _test.RunFrames(CameraFrames.PoolLimit + 3);
        Assert.Equal(CameraFrames.PoolLimit, held.Count);
        Assert.Equal(3, Frames.Dropped);
        held.ForEach(f => f.Release());
        // The one subscriber has already given its release, so another is an error.
        Assert.Throws<InvalidOperationException>(() => held[0].Release());
    }

    [Fact]
    public void Every_subscriber_gets_the_frame_and_its_buffer_is_reused_only_after_the_last_release()
    {
        Load();
        CameraFrame? first = null, second = null;
        var a = Frames.Subscribe(f => first = f);
        var b = Frames.Subscribe(f => second = f);
        _test.RunFrames(1);
        a.Dispose();
        b.Dispose();
        Assert.Same(first, second);
        var held = first!.Pixels;
        // One of two releases; the second subscriber still holds the buffer.
        first.Release();

        var seen = new List<byte[]>();
        using (Frames.Subscribe(f => { seen.Add(f.Pixels); f.Release(); }))
        {
            _test.RunFrames(2);
            // Now the last holder lets go. The two frames before this must have used another
            // buffer, and one of the two after it must pick up the held one.
            second!.Release();
            _test.RunFrames(2);
        }
        Assert.DoesNotContain(seen.Take(2), p => ReferenceEquals(p, held));
        Assert.Contains(seen.Skip(2), p => ReferenceEquals(p, held));
    }
}

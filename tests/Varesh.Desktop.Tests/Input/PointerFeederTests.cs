/*
 * Feeds mouse samples to a PointerFeeder and checks the touches, look, scroll and hover that the
 * engine's input reports. Every test goes through Frame, which feeds one sample, runs one engine
 * frame and returns that frame's touches, so a gesture is written as a row of samples. The feeder
 * and the engine keep their state between calls, which makes the order of the samples part of each
 * test.
 */
using System.Numerics;
using Varesh.Desktop.Input;
using Varesh.Runtime.Input;

namespace Varesh.Desktop.Tests.Input;

public sealed class PointerFeederTests : IDisposable
{
    private readonly TempEngine _temp = new();
    private readonly PointerFeeder _feeder;

    public PointerFeederTests() => _feeder = new PointerFeeder(_temp.Engine.Input);

    private InputState Input => _temp.Engine.Input;

    private IReadOnlyList<Touch> Frame(PointerSample sample)
    {
        _feeder.Feed(sample);
        _temp.Engine.RunFrame();
        return Input.Touches;
    }

    private static PointerSample At(float x, float y, bool left = false, bool right = false, float wheel = 0, bool control = false) =>
        new(new Vector2(x, y), left, right, wheel, control);

    [Fact]
    public void AMiddleButtonDragLooksAroundAndTouchesNothing()
    {
        Frame(At(300, 600) with { Middle = true });
        Assert.Empty(Frame(At(320, 560) with { Middle = true }));
        // The pointer went from (300, 600) to (320, 560), hence (20, -40). Once the button is up
        // the delta must fall back to zero.
        Assert.Equal(new Vector2(20, -40), Input.LookDelta);
        Frame(At(320, 560));
        Assert.Equal(Vector2.Zero, Input.LookDelta);
    }

    [Fact]
    public void TheLeftButtonIsOneFingerThatBeginsMovesAndEnds()
    {
        Assert.Empty(Frame(At(100, 200)));

        var began = Assert.Single(Frame(At(100, 200, left: true)));
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (began.FingerId, began.Phase, began.CanvasPosition));
        var moved = Assert.Single(Frame(At(110, 190, left: true)));
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 190)), (moved.Phase, moved.CanvasPosition));
        // A release shows for one frame as Ended, and the touch is gone in the frame after.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(At(110, 190))).Phase);
        Assert.Empty(Frame(At(110, 190)));
    }

    [Fact]
    public void AnIdleMouseLeavesAScriptedTouchAlone()
    {
        Frame(At(5, 5));
        // Finger 0 is also the left button's finger, so a feeder that lifted it on every sample
        // with the button up would end this touch.
        Input.SetContact(0, new Vector2(300, 300));

        var touch = Assert.Single(Frame(At(5, 5)));
        Assert.Equal(new Vector2(300, 300), touch.CanvasPosition);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame(At(5, 5))).Phase);
    }

    [Fact]
    public void ARightDragIsAPinchAroundThePressedPointWhoseFingersSpreadWithTheDrag()
    {
        var start = Frame(At(360, 640, right: true));
        Assert.Equal(2, start.Count);
        Assert.All(start, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(PointerFeeder.StartDistance, Distance(start), 3);
        Assert.Equal(new Vector2(360, 640), Centre(start));

        var wider = Frame(At(400, 620, right: true));   // right and up: apart
        // Both directions count: x from 360 to 400 adds 40, and y from 640 to 620 adds 20. The
        // centre stays at the pressed point and does not follow the pointer.
        Assert.Equal(PointerFeeder.StartDistance + 40 + 20, Distance(wider), 3);
        Assert.Equal(new Vector2(360, 640), Centre(wider));
        var narrower = Frame(At(300, 700, right: true)); // left and down: together
        // Against the pressed point the pointer is now 60 to the left and 60 down, so the fingers
        // are 120 closer than at the start.
        Assert.Equal(PointerFeeder.StartDistance - 60 - 60, Distance(narrower), 3);

        Assert.All(Frame(At(300, 700)), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(Frame(At(300, 700)));
    }

    [Fact]
    public void ControlWithTheWheelPinchesAroundThePointerAndLiftsWhenTheWheelStops()
    {
        var start = Frame(At(200, 300, wheel: 1, control: true));
        Assert.Equal(2, start.Count);
        Assert.Equal(PointerFeeder.StartDistance, Distance(start), 3);
        Assert.Equal(new Vector2(200, 300), Centre(start));

        // The fingers land at the start distance first; the wheel's notch shows a frame later, as
        // a move.
        var spread = Frame(At(200, 300));
        Assert.All(spread, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(PointerFeeder.StartDistance + PointerFeeder.WheelStep, Distance(spread), 3);

        Frame(At(200, 300, wheel: -2, control: true));
        // One step out and two back leave the fingers one step under the start distance.
        Assert.Equal(PointerFeeder.StartDistance - PointerFeeder.WheelStep, Distance(Frame(At(200, 300))), 3);
        Assert.Equal(0, Input.ScrollDelta);

        // Counts further idle frames until the fingers lift. The idle frame run for the distance
        // check above is not in the count, and the limit of 50 ends the loop if they never lift.
        var frames = 0;
        while (Input.Touches.All(t => t.Phase != TouchPhase.Ended) && frames++ < 50) Frame(At(200, 300));
        Assert.Equal(PointerFeeder.WheelIdleFrames, frames);
    }

    [Fact]
    public void ThePlainWheelScrollsAndMovingThePointerHovers()
    {
        Frame(At(10, 20, wheel: -1.5f));

        Assert.Equal(-1.5f, Input.ScrollDelta);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Empty(Input.Touches);
    }

    private static float Distance(IReadOnlyList<Touch> touches) => Vector2.Distance(touches[0].CanvasPosition, touches[1].CanvasPosition);

    private static Vector2 Centre(IReadOnlyList<Touch> touches) => (touches[0].CanvasPosition + touches[1].CanvasPosition) / 2;

    public void Dispose() => _temp.Dispose();
}

using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>
/// Turns the mouse into touches. The left button is one finger. A right-button drag is a
/// two-finger pinch around the point pressed: the fingers sit either side of it, moving apart
/// as the pointer moves right or up and together as it moves left or down. Ctrl with the wheel
/// pinches around the pointer: each notch spreads or closes the fingers, and they lift a few
/// frames after the wheel stops. The plain wheel scrolls. A middle-button drag touches nothing:
/// it is a look-around drag (the AR device tilts and turns with it).
///
/// Only changes are fed: while the mouse does nothing the input is left alone, so a script
/// driving the same input is never overridden by an idle mouse.
/// </summary>
internal sealed class PointerFeeder(InputState input)
{
    public const int Finger = 0;
    public const int SecondFinger = 1;
    /// <summary>Distance between the fingers when a pinch starts, in canvas units.</summary>
    public const float StartDistance = 200;
    public const float MinDistance = 10;
    /// <summary>Change of distance per wheel notch.</summary>
    public const float WheelStep = 40;
    /// <summary>Frames without wheel movement after which a wheel pinch lifts its fingers.</summary>
    public const int WheelIdleFrames = 8;

    private PointerSample _last;
    private bool _pressing;
    private bool _dragPinching;
    private Vector2 _pinchCentre;
    private bool _wheelPinching;
    private float _wheelDistance;
    private float _wheelTarget;
    private int _wheelIdle;

    public void Feed(in PointerSample s)
    {
        if (s.Position != _last.Position) input.WantedPointerPosition = s.Position;
        FeedLeft(s);
        FeedRightDrag(s);
        FeedWheel(s);
        if (s.Middle && _last.Middle && s.Position != _last.Position) input.AddLookDrag(s.Position - _last.Position);
        _last = s;
    }

    private void FeedLeft(in PointerSample s)
    {
        if (s.Left && !_dragPinching && !_wheelPinching)
        {
            input.SetContact(Finger, s.Position);
            _pressing = true;
        }
        else if (_pressing)
        {
            input.ReleaseContact(Finger);
            _pressing = false;
        }
    }

    private void FeedRightDrag(in PointerSample s)
    {
        if (s.Right && !_pressing && !_wheelPinching)
        {
            if (!_dragPinching) _pinchCentre = s.Position;
            _dragPinching = true;
            var moved = s.Position - _pinchCentre;
            Place(_pinchCentre, Math.Max(MinDistance, StartDistance + moved.X - moved.Y));
        }
        else if (_dragPinching)
        {
            Lift();
            _dragPinching = false;
        }
    }

    private void FeedWheel(in PointerSample s)
    {
        var pinchWheel = s.Wheel != 0 && s.Control && !_pressing && !_dragPinching;
        if (s.Wheel != 0 && !pinchWheel && !_wheelPinching) input.AddScroll(s.Wheel);
        if (pinchWheel)
        {
            if (!_wheelPinching)
            {
                // The fingers land first; the distance changes from the next frame, so the gesture sees it begin.
                _wheelPinching = true;
                _pinchCentre = s.Position;
                _wheelDistance = _wheelTarget = StartDistance;
                Place(_pinchCentre, _wheelDistance);
            }
            _wheelTarget = Math.Max(MinDistance, _wheelTarget + s.Wheel * WheelStep);
            _wheelIdle = 0;
            return;
        }
        if (!_wheelPinching) return;
        if (_wheelDistance != _wheelTarget)
        {
            _wheelDistance = _wheelTarget;
            Place(_pinchCentre, _wheelDistance);
        }
        else if (++_wheelIdle >= WheelIdleFrames)
        {
            Lift();
            _wheelPinching = false;
        }
    }

    private void Place(Vector2 centre, float distance)
    {
        var half = new Vector2(distance / 2, 0);
        input.SetContact(Finger, centre - half);
        input.SetContact(SecondFinger, centre + half);
    }

    private void Lift()
    {
        input.ReleaseContact(Finger);
        input.ReleaseContact(SecondFinger);
    }
}

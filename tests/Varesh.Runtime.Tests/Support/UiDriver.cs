using System.Drawing;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI;

namespace Varesh.Runtime.Tests.Support;

/// <summary>Drives the UI of a test engine the way a person (or a script) would: touches, keys, typing.</summary>
public sealed class UiDriver(TestEngine test)
{
    private const int Finger = 0;

    private InputState Input => test.Engine.Input;

    public static Vector2 Centre(IScreenElement element)
    {
        var r = element.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Down for one frame, up the next.</summary>
    public void Tap(Vector2 point)
    {
        Down(point);
        Up();
    }

    public void Tap(IScreenElement element) => Tap(Centre(element));

    public void Down(Vector2 point)
    {
        Input.SetContact(Finger, point);
        test.RunFrames(1);
    }

    /// <summary>Moves the finger that is down in <paramref name="steps"/> frames.</summary>
    public void MoveTo(Vector2 from, Vector2 to, int steps = 1)
    {
        for (var i = 1; i <= steps; i++)
        {
            Input.SetContact(Finger, Vector2.Lerp(from, to, i / (float)steps));
            test.RunFrames(1);
        }
    }

    public void Up()
    {
        Input.ReleaseContact(Finger);
        test.RunFrames(1);
    }

    public void Hover(Vector2? point)
    {
        Input.WantedPointerPosition = point;
        test.RunFrames(1);
    }

    /// <summary>Holds the keys together for one frame, then lets them go (one more frame).</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var key in keys) Input.SetKey(key, true);
        test.RunFrames(1);
        foreach (var key in keys) Input.SetKey(key, false);
        test.RunFrames(1);
    }

    public void Type(string text)
    {
        Input.AddTypedText(text);
        test.RunFrames(1);
    }

    public void Wheel(Vector2 point, float notches)
    {
        Input.WantedPointerPosition = point;
        Input.AddScroll(notches);
        test.RunFrames(1);
    }

    /// <summary>What the automation's "type" does: tap the field, Ctrl+A, Backspace, then the text.</summary>
    public void ReplaceText(IScreenElement field, string text)
    {
        Tap(field);
        Keys(Key.LeftControl, Key.A);
        Keys(Key.Backspace);
        Type(text);
    }
}

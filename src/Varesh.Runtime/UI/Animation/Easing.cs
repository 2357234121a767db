namespace Varesh.Runtime.UI.Animation;

/// <summary>How a tween runs from its start to its end value.</summary>
public enum Easing
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    /// <summary>Overshoots a little and settles: pops.</summary>
    Back,
    /// <summary>Swings either side of the start, fading out, and ends where it began: shakes.</summary>
    Shake,
    /// <summary>Goes to the end value and back: pulses.</summary>
    Pulse,
}

using Varesh.Runtime.Input;

namespace Varesh.App.Ar;

/// <summary>The two-finger scale step both scalers use: the change of the fingers' distance, times a factor and the frame time.</summary>
internal static class PinchGesture
{
    /// <summary>(previous distance − current distance) × <paramref name="scaleFactor"/> × <paramref name="frameTime"/>, from the first two touches.</summary>
    public static float Step(InputState input, float scaleFactor, float frameTime)
    {
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        var previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        return (previous - now) * scaleFactor * frameTime;
    }
}

using Varesh.Runtime.Input;

namespace Varesh.App.Ar;

/// <summary>
/// The two-finger scale step both scalers use: the change of the fingers' distance times a factor
/// and a fixed frame of <see cref="ReferenceFrameTime"/>. A step that took the real frame time
/// would make one gesture give another size at another frame rate; summed over a gesture, this
/// one depends only on how far the fingers moved.
/// </summary>
internal static class PinchGesture
{
    /// <summary>The frame the factors were chosen for: 100 px of spread at −0.025 grows by 0.05.</summary>
    public const float ReferenceFrameTime = 0.02f;

    /// <summary>(previous distance − current distance) × <paramref name="scaleFactor"/> × <see cref="ReferenceFrameTime"/>, from the first two touches.</summary>
    public static float Step(InputState input, float scaleFactor)
    {
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        var previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        return (previous - now) * scaleFactor * ReferenceFrameTime;
    }
}

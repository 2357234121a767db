namespace Varesh.Runtime.UI.Animation;

public static class EasingCurves
{
    /// <summary>The share of the way from start to end value at time fraction <paramref name="t"/> (0..1).</summary>
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (easing)
        {
            case Easing.EaseIn: return t * t * t;
            case Easing.EaseOut: { var u = 1 - t; return 1 - u * u * u; }
            case Easing.EaseInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Easing.Back:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                var u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            case Easing.Shake: return MathF.Sin(t * MathF.PI * 6) * (1 - t);
            case Easing.Pulse: return MathF.Sin(t * MathF.PI);
            default: return t;
        }
    }

    /// <summary>Whether the curve comes back to the start value at its end.</summary>
    public static bool Returns(Easing easing) => easing is Easing.Shake or Easing.Pulse;
}

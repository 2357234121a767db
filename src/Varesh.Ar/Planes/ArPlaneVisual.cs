using Varesh.Content.Imaging;

namespace Varesh.Ar.Planes;

/// <summary>How a plane is drawn: a translucent fill and a clear outline that fade in after it is found. Enabled: shown.</summary>
public sealed class ArPlaneVisual : Component
{
    public Rgba Fill { get; set; } = new(255, 238, 196, 46);

    public Rgba Line { get; set; } = new(255, 196, 84, 235);

    /// <summary>Metres.</summary>
    public float LineWidth { get; set; } = 0.025f;

    public float FadeSeconds { get; set; } = 0.6f;

    /// <summary>0 when just found, rising smoothly to 1 over <see cref="FadeSeconds"/>.</summary>
    public float Opacity(double detectedAt)
    {
        var t = (float)Math.Clamp((Engine.Clock.Time - detectedAt) / FadeSeconds, 0, 1);
        return t * t * (3 - 2 * t);
    }
}

namespace Varesh.Desktop.Studio;

/// <summary>
/// What a studio render draws and how. Camera values left null are framed as the web's model
/// viewer frames a model by default: looking at the centre of its bounding box from 0° round and
/// 75° down from the top, at 105 % of the distance at which its bounding sphere fills a 30° view.
/// </summary>
public sealed record StudioOptions
{
    public const int DefaultSize = 768;
    public const int MaxSize = 8192;
    public const float DefaultTheta = 0;
    public const float DefaultPhi = 75;
    public const float DefaultRadiusShare = 1.05f;
    public const float DefaultFieldOfView = 30;

    public required string Model { get; init; }

    public required string Output { get; init; }

    public int Width { get; init; } = DefaultSize;

    public int Height { get; init; } = DefaultSize;

    /// <summary>Degrees about +y from +z.</summary>
    public float? Theta { get; init; }

    /// <summary>Degrees down from +y.</summary>
    public float? Phi { get; init; }

    /// <summary>Metres from the target.</summary>
    public float? Radius { get; init; }

    public float? TargetX { get; init; }

    public float? TargetY { get; init; }

    public float? TargetZ { get; init; }

    /// <summary>Vertical, in degrees.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>An equirectangular Radiance (.hdr) picture to light the model with; null for the studio's own light.</summary>
    public string? Environment { get; init; }

    public float Exposure { get; init; } = 1;

    public ToneMapping ToneMapping { get; init; } = ToneMapping.Neutral;

    public Rgba Background { get; init; } = Rgba.Transparent;

    /// <summary>The animation to pose the model with, by name; null for the one it plays when placed in the AR view (none: its rest pose).</summary>
    public string? Animation { get; init; }

    /// <summary>Seconds into <see cref="Animation"/>.</summary>
    public float Time { get; init; }
}

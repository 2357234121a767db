namespace Varesh.ContentGenerator.Models;

/// <summary>
/// A material: a base-colour texture (colour comes from it alone), and how metallic and rough the
/// surface is; where that varies over it, <see cref="MetalRoughness"/> holds it and the two factors scale it.
/// </summary>
internal sealed record Surface(string Name, Picture Texture, float Metallic, float Roughness)
{
    public bool DoubleSided { get; init; }

    /// <summary>glTF's metallic-roughness map: roughness in green, metalness in blue (linear).</summary>
    public Picture? MetalRoughness { get; init; }

    /// <summary>Light it gives off, as its own picture times this strength (0: none): daylight seen through a door.</summary>
    public float Emission { get; init; }
}

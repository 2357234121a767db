namespace Varesh.ContentGenerator.Models;

/// <summary>A material: a base-colour texture (colour comes from it alone), and how metallic and rough the surface is.</summary>
internal sealed record Surface(string Name, Picture Texture, float Metallic, float Roughness)
{
    public bool DoubleSided { get; init; }
}

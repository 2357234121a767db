using System.Numerics;
using Varesh.Content.Imaging;

namespace Varesh.Content.Models;

/// <summary>
/// How a mesh's surface looks: a base colour, times a texture and the vertex colours when it has
/// them; a normal map, an emissive colour and map, and an occlusion map for the lit shader. All
/// textures share one <see cref="Sampling"/> and the mesh's one set of texture coordinates.
/// </summary>
public sealed record MeshMaterial
{
    public Rgba BaseColor { get; init; } = Rgba.White;

    public Picture? Texture { get; init; }

    public TextureSampling Sampling { get; init; } = TextureSampling.Default;

    /// <summary>Tangent-space normals; needs the mesh's normals and texture coordinates.</summary>
    public Picture? NormalTexture { get; init; }

    public float NormalScale { get; init; } = 1;

    /// <summary>Light the surface gives off itself, linear RGB; black gives none.</summary>
    public Vector3 EmissiveFactor { get; init; }

    public Picture? EmissiveTexture { get; init; }

    /// <summary>Ambient occlusion in the red channel.</summary>
    public Picture? OcclusionTexture { get; init; }

    public float OcclusionStrength { get; init; } = 1;

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Ignores the light: drawn in its own colour.</summary>
    public bool Unlit { get; init; }
}

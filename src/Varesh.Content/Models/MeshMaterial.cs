using System.Numerics;
using Varesh.Content.Imaging;

namespace Varesh.Content.Models;

/// <summary>How a material treats its alpha: ignored, cut at <see cref="MeshMaterial.AlphaCutoff"/>, or blended.</summary>
public enum AlphaMode
{
    Opaque,
    Mask,
    Blend,
}

/// <summary>
/// How a mesh's surface looks, as glTF's metallic-roughness material: a base colour (factor times
/// texture times vertex colours), metalness and roughness (factors times the texture's blue and
/// green), a normal map, an occlusion map, emitted light, and how alpha is used. Colour factors are
/// linear; colour textures are sRGB-encoded. Materials built in code default to a rough dielectric
/// (metallic 0, roughness 1); the glTF reader sets every factor as the file gives it.
/// </summary>
public sealed record MeshMaterial
{
    /// <summary>Linear RGBA, multiplying the texture and the vertex colours.</summary>
    public Vector4 BaseColorFactor { get; init; } = Vector4.One;

    /// <summary><see cref="BaseColorFactor"/> as a display colour (sRGB-encoded bytes), for materials written in code.</summary>
    public Rgba BaseColor
    {
        get => new(ColorSpace.ToSrgbByte(BaseColorFactor.X), ColorSpace.ToSrgbByte(BaseColorFactor.Y), ColorSpace.ToSrgbByte(BaseColorFactor.Z), (byte)Math.Clamp(MathF.Round(BaseColorFactor.W * 255), 0, 255));
        init => BaseColorFactor = new Vector4(ColorSpace.ToLinear(value.R), ColorSpace.ToLinear(value.G), ColorSpace.ToLinear(value.B), value.A / 255f);
    }

    /// <summary>The base colour texture (sRGB).</summary>
    public Picture? Texture { get; init; }

    /// <summary>How every texture of the material is filtered and wrapped (the base colour texture's sampler).</summary>
    public TextureSampling Sampling { get; init; } = TextureSampling.Default;

    public TextureMapping TextureMapping { get; init; } = TextureMapping.Default;

    public float MetallicFactor { get; init; }

    public float RoughnessFactor { get; init; } = 1;

    /// <summary>Roughness in green, metalness in blue (linear).</summary>
    public Picture? MetallicRoughnessTexture { get; init; }

    public TextureMapping MetallicRoughnessMapping { get; init; } = TextureMapping.Default;

    /// <summary>Tangent-space normals; needs the mesh's normals and texture coordinates.</summary>
    public Picture? NormalTexture { get; init; }

    public TextureMapping NormalMapping { get; init; } = TextureMapping.Default;

    public float NormalScale { get; init; } = 1;

    /// <summary>Light the surface gives off itself, linear RGB, its strength already applied (may exceed 1); black gives none.</summary>
    public Vector3 EmissiveFactor { get; init; }

    /// <summary>sRGB.</summary>
    public Picture? EmissiveTexture { get; init; }

    public TextureMapping EmissiveMapping { get; init; } = TextureMapping.Default;

    /// <summary>Ambient occlusion in the red channel (linear).</summary>
    public Picture? OcclusionTexture { get; init; }

    public TextureMapping OcclusionMapping { get; init; } = TextureMapping.Default;

    public float OcclusionStrength { get; init; } = 1;

    public AlphaMode AlphaMode { get; init; } = AlphaMode.Opaque;

    /// <summary>With <see cref="AlphaMode.Mask"/>: fragments whose alpha is below this are not drawn.</summary>
    public float AlphaCutoff { get; init; } = 0.5f;

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Ignores the light: drawn in its own colour.</summary>
    public bool Unlit { get; init; }
}

using Varesh.Content.Models;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// The light a capture sees its surroundings by, as the AR view lights its backdrop: a lamp
/// shining along <see cref="Direction"/> (scene space) that makes a white surface facing it show
/// <see cref="Colour"/>, the sky's <see cref="Ambient"/> radiance from all round, and
/// <see cref="Background"/> where nothing is drawn. All linear.
/// </summary>
internal readonly record struct CaptureLight(Vector3 Direction, Vector3 Colour, Vector3 Ambient, Vector3 Background);

/// <summary>One mesh's triangles among a capture's gathered corners (<see cref="CubeRasteriser"/>), with its material's textures.</summary>
internal readonly struct CaptureSurface(MeshMaterial material, int first, int count)
{
    private readonly TexturePyramid? _base = material.Texture is { } t ? TexturePyramid.Of(t, srgb: true) : null;
    private readonly TexturePyramid? _emissive = material.EmissiveTexture is { } e ? TexturePyramid.Of(e, srgb: true) : null;
    private readonly TexturePyramid? _occlusion = material.OcclusionTexture is { } o && !material.Unlit ? TexturePyramid.Of(o, srgb: false) : null;

    public MeshMaterial Material => material;

    public int First => first;

    public int Count => count;

    /// <summary>The light leaving the surface at <paramref name="at"/>; false where an alpha mask cuts it away.</summary>
    public bool Shade(in CaptureCorner at, in CornerGradients gradients, float w, out Vector3 colour, out float alpha)
    {
        var sampling = material.Sampling;
        var baseColour = material.BaseColorFactor;
        if (_base is not null) baseColour *= _base.Sample(at.BaseUv, gradients.BaseLod(at.BaseUv, w, _base), sampling);
        alpha = Math.Clamp(baseColour.W, 0, 1);
        colour = default;
        if (material.AlphaMode == AlphaMode.Mask && alpha < material.AlphaCutoff) return false;
        var occlusion = _occlusion is null ? 1 : 1 + material.OcclusionStrength * (_occlusion.Sample(at.OcclusionUv, gradients.OcclusionLod(at.OcclusionUv, w, _occlusion), sampling).X - 1);
        var emitted = material.Unlit ? Vector3.Zero : material.EmissiveFactor;
        if (_emissive is not null && emitted != Vector3.Zero)
        {
            var e = _emissive.Sample(at.EmissiveUv, gradients.EmissiveLod(at.EmissiveUv, w, _emissive), sampling);
            emitted *= new Vector3(e.X, e.Y, e.Z);
        }
        colour = new Vector3(baseColour.X, baseColour.Y, baseColour.Z) * (at.Direct + at.Ambient * occlusion) + emitted;
        return true;
    }
}

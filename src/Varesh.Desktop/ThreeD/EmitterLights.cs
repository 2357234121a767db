using System.Runtime.CompilerServices;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD.Environment;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The light that glowing meshes give their neighbours, for a scene drawn once (the studio): each
/// emissive mesh becomes one light at its centre whose intensity toward a direction is its
/// radiance times the area it shows that way. A closed mesh shows a quarter of its area on average
/// from every side; an open sheet shows its vector area's projection, and only to its front. The
/// brightest <see cref="Max"/> are kept. Nothing is occluded: a rasteriser has no rays to cast.
/// </summary>
internal sealed class EmitterLights
{
    public const int Max = 8;

    /// <summary>Below this luminance times area (W/sr) an emitter lights nothing anyone would see.</summary>
    private const float Faint = 1e-4f;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private static readonly ConditionalWeakTable<Picture, StrongBox<Vector3>> MeanTexels = [];

    private readonly List<(Emitter Light, float Power)> _found = [];

    /// <summary>The shader's arrays: centre and the closed part's area / 4; open vector area and a sphere of the same area's squared radius; radiance.</summary>
    public Vector4[] Places { get; } = new Vector4[Max];

    public Vector4[] Facing { get; } = new Vector4[Max];

    public Vector3[] Radiance { get; } = new Vector3[Max];

    public int Count { get; private set; }

    /// <summary>Which light a draw of <paramref name="mesh"/> at <paramref name="world"/> is (it does not light itself); −1 for none.</summary>
    public int IndexOf(Mesh mesh, Matrix4x4 world)
    {
        for (var i = 0; i < Count; i++)
            if (ReferenceEquals(_found[i].Light.Mesh, mesh) && _found[i].Light.World == world) return i;
        return -1;
    }

    /// <summary>Finds the emitters among the held draws (world matrices in the scene's space); the results are in GL world space.</summary>
    public void Gather(HeldDraws opaque, HeldDraws blended)
    {
        _found.Clear();
        Find(opaque);
        Find(blended);
        _found.Sort((a, b) => b.Power.CompareTo(a.Power));
        if (_found.Count > Max) _found.RemoveRange(Max, _found.Count - Max);
        Count = _found.Count;
        for (var i = 0; i < Count; i++)
        {
            var light = _found[i].Light;
            Places[i] = new Vector4(light.Centre, light.ClosedArea / 4);
            Facing[i] = new Vector4(light.OpenArea, light.Area / (4 * MathF.PI));
            Radiance[i] = light.Radiance;
        }
    }

    private void Find(HeldDraws held)
    {
        for (var i = 0; i < held.Count; i++)
        {
            var (mesh, world, _) = held[i];
            if (Of(mesh, world) is { } light) _found.Add((light, SphericalHarmonics.Luminance(light.Radiance) * light.Area));
        }
    }

    private static Emitter? Of(Mesh mesh, Matrix4x4 world)
    {
        var material = mesh.Material;
        if (material.Unlit || material.EmissiveFactor == Vector3.Zero) return null;
        var radiance = material.EmissiveFactor * (material.EmissiveTexture is { } texture ? MeanTexel(texture) : Vector3.One);
        if (!float.IsFinite(radiance.X + radiance.Y + radiance.Z)) return null;
        var (area, vectorArea, centre) = (0f, Vector3.Zero, Vector3.Zero);
        var p = mesh.Positions;
        var indices = mesh.Indices;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (Vector3.Transform(p[indices[t]], world), Vector3.Transform(p[indices[t + 1]], world), Vector3.Transform(p[indices[t + 2]], world));
            // In the scene's left-handed space the edges' cross product points out of the front.
            var front = Vector3.Cross(b - a, c - a) / 2;
            var size = front.Length();
            if (!float.IsFinite(size)) continue;
            area += size;
            vectorArea += front;
            centre += (a + b + c) / 3 * size;
        }
        if (area <= 0 || SphericalHarmonics.Luminance(radiance) * area < Faint) return null;
        centre = Vector3.Transform(centre / area, FlipZ);
        var open = vectorArea.Length();
        // Both faces of the open part glow: it shows |cos| of its area to every side, half of it on average, as a closed mesh of twice its area would.
        if (material.DoubleSided) return new Emitter(mesh, world, centre, radiance, area, area + open, Vector3.Zero);
        return new Emitter(mesh, world, centre, radiance, area, area - open, Vector3.Transform(vectorArea, FlipZ));
    }

    /// <summary>A texture's mean colour in linear light, worked out once a picture.</summary>
    private static Vector3 MeanTexel(Picture picture) => MeanTexels.GetValue(picture, p =>
    {
        var sum = Vector3.Zero;
        var pixels = p.Pixels;
        for (var i = 0; i + 3 < pixels.Length; i += 4)
            sum += new Vector3(ColorSpace.ToLinear(pixels[i]), ColorSpace.ToLinear(pixels[i + 1]), ColorSpace.ToLinear(pixels[i + 2]));
        return new StrongBox<Vector3>(pixels.Length >= 4 ? sum / (pixels.Length / 4) : Vector3.Zero);
    }).Value;

    private sealed record Emitter(Mesh Mesh, Matrix4x4 World, Vector3 Centre, Vector3 Radiance, float Area, float ClosedArea, Vector3 OpenArea);
}

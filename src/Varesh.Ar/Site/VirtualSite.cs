using System.Text.Json;
using System.Text.Json.Nodes;
using Varesh.Content.Models;

namespace Varesh.Ar.Site;

/// <summary>
/// The heritage site the device camera looks at: its meshes placed in the site's frame (metres,
/// y up, the floor at y = 0, the origin on open floor inside the entrance, +z into the hall), the
/// surfaces that can become planes and the QR plaque. Which nodes are surfaces or the plaque the
/// model says in their extras (<c>"arSurface"</c>, <c>"sitePlaque"</c>). Read once, then shared.
/// </summary>
public sealed class VirtualSite
{
    public const string SurfaceKey = "arSurface";
    public const string PlaqueKey = "sitePlaque";

    public VirtualSite(IReadOnlyList<SiteSurface> surfaces, IReadOnlyList<(Mesh Mesh, Matrix4x4 World)>? meshes = null, SitePlaque? plaque = null)
    {
        Surfaces = surfaces;
        Meshes = meshes ?? [];
        Plaque = plaque;
    }

    public IReadOnlyList<SiteSurface> Surfaces { get; }

    /// <summary>Every mesh of the site with its place in the site's frame.</summary>
    public IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> Meshes { get; }

    public SitePlaque? Plaque { get; }

    /// <summary>Where a visitor can stand: the lowest, largest surface (the floor), kept this far (metres) from its edges.</summary>
    public const float WallClearance = 0.4f;

    public (Vector2 Min, Vector2 Max) WalkArea
    {
        get
        {
            var floor = Surfaces.OrderBy(s => s.Height).ThenByDescending(s => s.Area).First();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in floor.Outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var inset = new Vector2(WallClearance);
            return (min + inset, Vector2.Max(min + inset, max - inset));
        }
    }

    /// <summary>The light of the hall: where it shines, its colour and the light from everywhere.</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>Reads a site from binary glTF; a damaged file gives the reason instead, never an exception.</summary>
    public static (VirtualSite? Site, string? Failure) Read(ReadOnlyMemory<byte> glb)
    {
        var read = GltfReader.Read(glb, "Site");
        if (read.Value is not { } root) return (null, read.Failure);
        try
        {
            var meshes = new List<(Mesh, Matrix4x4)>();
            var surfaces = new List<SiteSurface>();
            SitePlaque? plaque = null;
            Walk(root, Matrix4x4.Identity, meshes, surfaces, ref plaque);
            if (surfaces.Count == 0) return (null, "the site marks no surface that could become a plane");
            return (new VirtualSite(surfaces, meshes, plaque), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return (null, $"the site's surface data is damaged: {e.Message}");
        }
    }

    private static void Walk(ModelNode node, Matrix4x4 parent, List<(Mesh, Matrix4x4)> meshes, List<SiteSurface> surfaces, ref SitePlaque? plaque)
    {
        var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
        foreach (var mesh in node.Meshes) meshes.Add((mesh, world));
        if (node.Extras is { } extras && JsonNode.Parse(extras) is JsonObject data)
        {
            if (data[SurfaceKey] is { } surface && node.Meshes.Count > 0)
                surfaces.Add(TopOf(surface.GetValue<string>(), node.Meshes, world));
            if (data[PlaqueKey] is { } text && node.Meshes.Count > 0)
                plaque = PlaqueOf(text.GetValue<string>(), node.Meshes, world);
        }
        foreach (var child in node.Children) Walk(child, world, meshes, surfaces, ref plaque);
    }

    /// <summary>A surface is the top of its node's meshes: their highest level, over the rectangle they cover.</summary>
    private static SiteSurface TopOf(string name, IReadOnlyList<Mesh> meshes, Matrix4x4 world)
    {
        var (min, max) = Bounds(meshes, world);
        return SiteSurface.Rectangle(name, max.Y, min.X, min.Z, max.X, max.Z);
    }

    /// <summary>The plaque's node is a thin slab whose printed face looks along its local +z.</summary>
    private static SitePlaque PlaqueOf(string text, IReadOnlyList<Mesh> meshes, Matrix4x4 world)
    {
        var (min, max) = Bounds(meshes, world);
        var facing = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        var size = max - min;
        var thickness = MathF.Abs(Vector3.Dot(size, facing));
        return new SitePlaque((min + max) / 2 + facing * (thickness / 2), facing, MathF.Max(size.Y, MathF.Max(size.X, size.Z)), text);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<Mesh> meshes, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in meshes)
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }
}

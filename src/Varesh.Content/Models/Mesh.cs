using System.Numerics;
using Varesh.Content.Imaging;
using Varesh.Content.Models.Animation;

namespace Varesh.Content.Models;

/// <summary>
/// Triangles to draw in 3D, in the scene's left-handed space (x right, y up, z forward), front
/// faces wound clockwise as seen from the front. Hosts upload a mesh when they first draw it and
/// again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, MeshMaterial? material = null, Rgba[]? colors = null,
        Vector2[]? uvs1 = null, Vector4[]? tangents = null)
    {
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position is needed.", nameof(colors));
        if (normals is not null && normals.Length != positions.Length) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per position is needed.", nameof(uvs));
        if (uvs1 is not null && uvs1.Length != positions.Length) throw new ArgumentException("One second texture coordinate per position is needed.", nameof(uvs1));
        if (tangents is not null && tangents.Length != positions.Length) throw new ArgumentException("One tangent per position is needed.", nameof(tangents));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triangle each.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} positions.", nameof(indices));
        Positions = positions;
        Indices = indices;
        Normals = normals;
        Uvs = uvs;
        Uvs1 = uvs1;
        Tangents = tangents;
        Colors = colors;
        Material = material ?? new MeshMaterial();
    }

    public Vector3[] Positions { get; }

    /// <summary>Three per triangle, into <see cref="Positions"/>.</summary>
    public int[] Indices { get; }

    /// <summary>Unit normals, one per position; null draws the mesh unlit.</summary>
    public Vector3[]? Normals { get; }

    /// <summary>Texture coordinates, one per position, (0, 0) at the texture's top left.</summary>
    public Vector2[]? Uvs { get; }

    /// <summary>A second set of texture coordinates, for the textures that name it (scans often put occlusion there); null for none.</summary>
    public Vector2[]? Uvs1 { get; }

    /// <summary>
    /// Unit tangents along increasing u, one per position, with the bitangent's sign in W: the
    /// bitangent is cross(normal, tangent) × W, computed in this space. Mirroring a mesh reverses
    /// cross products, so W flips with each mirroring (the glTF reader's, and a host's own if it
    /// mirrors again). Null when the file gave none: hosts derive them from the texture coordinates.
    /// </summary>
    public Vector4[]? Tangents { get; }

    /// <summary>Vertex colours, one per position, multiplying the material's colour; null for none.</summary>
    public Rgba[]? Colors { get; }

    /// <summary>With a skin: four joint indices a vertex (into the skin's joints), <see cref="Weights"/> saying how much each counts.</summary>
    public ushort[]? Joints
    {
        get;
        init => field = value is null || value.Length == Positions.Length * 4 ? value : throw new ArgumentException("Four joints per position are needed.", nameof(Joints));
    }

    /// <summary>With a skin: the four joints' weights of each vertex, summing to 1.</summary>
    public Vector4[]? Weights
    {
        get;
        init => field = value is null || value.Length == Positions.Length ? value : throw new ArgumentException("One weight set per position is needed.", nameof(Weights));
    }

    /// <summary>Shapes the mesh blends toward by weight; empty for none.</summary>
    public IReadOnlyList<MorphTarget> MorphTargets
    {
        get;
        init => field = value.All(t => t.Positions.Length == Positions.Length && (t.Normals?.Length ?? Positions.Length) == Positions.Length && (t.Tangents?.Length ?? Positions.Length) == Positions.Length)
            ? value
            : throw new ArgumentException("A morph target needs one delta per position.", nameof(MorphTargets));
    } = [];

    /// <summary>The morph targets' weights when nothing animates them: one per target.</summary>
    public float[] MorphWeights { get; init; } = [];

    public MeshMaterial Material { get; set; }

    public int Version { get; private set; }

    /// <summary>Call after changing the arrays' contents so hosts upload them again.</summary>
    public void MarkChanged() => Version++;
}

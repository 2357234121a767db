using System.Numerics;
using SharpGLTF.Schema2;
using Varesh.Runtime.Imaging;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Varesh.Runtime.Rendering.Models;

/// <summary>
/// Reads a binary glTF model into <see cref="ModelNode"/>s: the default scene's node
/// hierarchy, its triangle meshes and their materials (base colour, base colour texture,
/// double-sidedness, unlit). glTF's right-handed space is mirrored on x into the scene's
/// left-handed one (so the model still faces +z), and each triangle's last two corners swap so
/// that its front stays wound clockwise as meshes want. The file is untrusted: anything it does wrong, or any reference to a file
/// outside it, gives a failed result, never an exception. Safe on any thread.
/// </summary>
public static class GltfReader
{
    /// <summary>Deeper hierarchies are refused rather than risk the stack.</summary>
    public const int MaxDepth = 64;

    public const int MaxNodes = 10_000;

    /// <param name="rootName">Names the root that holds the nodes when the scene has several at its top; a single top node is the root itself.</param>
    public static ModelReadResult Read(ReadOnlyMemory<byte> glb, string rootName)
    {
        try
        {
            var model = Parse(glb);
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new ModelFormatException("it has no scene");
            var tops = scene.VisualChildren.ToList();
            if (tops.Count == 0) throw new ModelFormatException("its scene has no node");
            var reading = new Reading();
            var root = tops.Count == 1
                ? reading.Node(tops[0], 1)
                : new ModelNode(rootName) { Children = tops.Select(n => reading.Node(n, 2)).ToList() };
            return ModelReadResult.Success(root);
        }
        catch (ModelFormatException e)
        {
            return ModelReadResult.Failed($"the model is not usable: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The glTF reader fails in many ways on bad input (schema, links, data); each means a damaged model.
            return ModelReadResult.Failed($"the model is damaged: {e.Message}");
        }
    }

    private static ModelRoot Parse(ReadOnlyMemory<byte> glb)
    {
        // Everything must come from inside the file: no buffer or image may name another file.
        var context = ReadContext.Create(name => throw new ModelFormatException($"it refers to the outside file \"{name}\""));
        using var stream = new MemoryStream(glb.ToArray(), writable: false);
        return context.ReadBinarySchema2(stream);
    }

    /// <summary>The state of one read: meshes and materials shared by several nodes are converted once.</summary>
    private sealed class Reading
    {
        private readonly Dictionary<int, IReadOnlyList<Mesh>> _meshes = [];
        private readonly Dictionary<int, MeshMaterial> _materials = [];
        private int _nodes;

        public ModelNode Node(GltfNode node, int depth)
        {
            if (depth > MaxDepth) throw new ModelFormatException($"its hierarchy is deeper than {MaxDepth} levels");
            if (++_nodes > MaxNodes) throw new ModelFormatException($"it has more than {MaxNodes} nodes");
            var transform = node.LocalTransform;
            if (!Matrix4x4.Decompose(transform.Matrix, out var scale, out var rotation, out var translation))
                throw new ModelFormatException($"the transform of node \"{node.Name}\" cannot be taken apart");
            return new ModelNode(string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name)
            {
                Position = Mirror(translation),
                Rotation = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
                Scale = scale,
                Meshes = node.Mesh is null ? [] : Meshes(node.Mesh),
                Children = node.VisualChildren.Select(child => Node(child, depth + 1)).ToList(),
                Extras = node.Extras?.ToJsonString(),
            };
        }

        private IReadOnlyList<Mesh> Meshes(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known)) return known;
            var converted = new List<Mesh>();
            foreach (var primitive in mesh.Primitives)
                if (Triangles(primitive) is { } triangles) converted.Add(triangles);
            return _meshes[mesh.LogicalIndex] = converted;
        }

        /// <summary>A primitive as triangles; null for points and lines, which a model of a solid object has no use for.</summary>
        private Mesh? Triangles(MeshPrimitive primitive)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) return null;
            var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new ModelFormatException("a mesh part has no positions");
            var positions = positionAccessor.AsVector3Array().Select(Mirror).ToArray();
            var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(n => SafeNormal(Mirror(n))).ToArray();
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
            var indices = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                indices.Add(a);
                indices.Add(c);
                indices.Add(b);
            }
            return new Mesh(positions, [.. indices], Fits(normals, positions), Fits(uvs, positions), Material(primitive.Material));
        }

        private MeshMaterial Material(Material? material)
        {
            if (material is null) return new MeshMaterial();
            if (_materials.TryGetValue(material.LogicalIndex, out var known)) return known;
            var channel = material.FindChannel("BaseColor");
            var colour = channel?.Color ?? Vector4.One;
            Picture? texture = null;
            if (channel?.Texture?.PrimaryImage?.Content.Content is { IsEmpty: false } image)
                texture = PictureCodec.TryDecode(image.ToArray(), out var decoded, out _) ? decoded : null;
            return _materials[material.LogicalIndex] = new MeshMaterial
            {
                BaseColor = new Rgba(Byte(colour.X), Byte(colour.Y), Byte(colour.Z), Byte(colour.W)),
                Texture = texture,
                DoubleSided = material.DoubleSided,
                Unlit = material.Unlit,
            };
        }

        /// <summary>A per-vertex array that does not match the positions is dropped rather than trusted.</summary>
        private static T[]? Fits<T>(T[]? values, Vector3[] positions) => values is not null && values.Length == positions.Length ? values : null;

        private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 0 && float.IsFinite(n.LengthSquared()) ? Vector3.Normalize(n) : Vector3.UnitY;

        private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}

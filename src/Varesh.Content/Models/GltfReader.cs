using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Varesh.Content.Imaging;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Varesh.Content.Models;

/// <summary>
/// Reads a glTF model (binary, or text with its files in a <see cref="ModelFolder"/>) into
/// <see cref="ModelNode"/>s: the default scene's node hierarchy (instanced meshes expanded into
/// one child per instance), its triangle meshes with their vertex colours, second texture
/// coordinates and tangents, and their metallic-roughness materials. glTF's right-handed space is
/// mirrored on x into the scene's left-handed one (so the model still faces +z), and each
/// triangle's last two corners swap so that its front stays wound clockwise as meshes want. Sparse
/// accessors read as their base values (or zeros) with the listed elements replaced. The file is
/// untrusted: anything it does wrong that leaves nothing to show, or any reference to a
/// file outside it (or its folder), gives a failed result, never an exception; what can be mended
/// (a factor out of range, an image that does not decode) is, with a warning. Safe on any thread.
/// </summary>
public static partial class GltfReader
{
    /// <summary>Deeper hierarchies are refused rather than risk the stack.</summary>
    public const int MaxDepth = 64;

    public const int MaxNodes = 10_000;

    /// <param name="rootName">Names the root that holds the nodes when the scene has several at its top; a single top node is the root itself.</param>
    public static ReadResult<ModelNode> Read(ReadOnlyMemory<byte> glb, string rootName) => Read(glb, rootName, null);

    /// <summary>A binary glTF, or a text one (.gltf) whose buffers and images are read from <paramref name="folder"/>.</summary>
    public static ReadResult<ModelNode> Read(ReadOnlyMemory<byte> file, string rootName, ModelFolder? folder) =>
        Read(file, rootName, folder, DecodeBudget.Default);

    /// <param name="budget">What the model's pictures may cost decoded: larger ones are decoded shrunk, and a model over it in all is refused before any is decoded.</param>
    public static ReadResult<ModelNode> Read(ReadOnlyMemory<byte> file, string rootName, ModelFolder? folder, DecodeBudget budget) =>
        Read(() => folder is null ? new Source(file, GlbChunks.Split(Segment(file)), null) : new Source(file, null, folder), rootName, budget);

    /// <summary>
    /// A binary glTF given as its JSON and its binary chunk apart. The binary chunk is read in
    /// place, never copied, so a large model costs little more than what is read from it.
    /// </summary>
    public static ReadResult<ModelNode> Read(ReadOnlyMemory<byte> json, byte[]? binary, string rootName) =>
        Read(() => Split(json, binary), rootName, DecodeBudget.Default);

    /// <summary>
    /// A binary glTF given apart, as <see cref="Read(ReadOnlyMemory{byte}, byte[], string)"/> reads it and
    /// refused for exactly what that refuses, but kept only as far as measuring it needs: each
    /// mesh keeps its positions, indices, material and what deforms it (skin, morph targets),
    /// while its normals, texture coordinates, tangents and colours are read, checked and let go
    /// at once. A large model is then never held whole beside the file it is read from.
    /// </summary>
    public static ReadResult<ModelNode> ReadToMeasure(ReadOnlyMemory<byte> json, byte[]? binary, string rootName) =>
        Read(() => Split(json, binary), rootName, DecodeBudget.Default, measureOnly: true);

    private static Source Split(ReadOnlyMemory<byte> json, byte[]? binary) =>
        new(json, GlbChunks.Of(Segment(json), binary is null ? default(ArraySegment<byte>?) : new ArraySegment<byte>(binary)), null);

    private static ReadResult<ModelNode> Read(Func<Source> open, string rootName, DecodeBudget budget, bool measureOnly = false)
    {
        try
        {
            var source = open();
            var model = Parse(source, out var unreadImages);
            // The JSON again, for what the library does not say of the file as written.
            var json = model.LogicalAnimations.Count > 0 || model.LogicalSkins.Count > 0 || model.LogicalAccessors.Any(a => a.IsSparse) ? Json(source) : null;
            CheckAccessorsFit(model);
            CheckSparse(model, json);
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new ModelFormatException("it has no scene");
            var tops = scene.VisualChildren.ToList();
            if (tops.Count == 0) throw new ModelFormatException("its scene has no node");
            if (budget.Refusal(model.LogicalImages.Select(image => image.Content.Content)) is { } tooLarge) throw new ModelFormatException(tooLarge);
            var reading = new Reading(model, unreadImages, budget.MaxSide, measureOnly);
            var root = tops.Count == 1
                ? reading.Node(tops[0], 1)
                : new ModelNode(rootName) { Children = tops.Select(n => reading.Node(n, 2)).ToList() };
            reading.DressMeshes();
            if (model.LogicalAnimations.Count > 0 || model.LogicalSkins.Count > 0) reading.Animate(model, root, json);
            return ReadResult<ModelNode>.Success(root, reading.Warnings);
        }
        catch (ModelFormatException e)
        {
            return ReadResult<ModelNode>.Failed($"the model is not usable: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The glTF reader fails in many ways on bad input (schema, links, data); each means a damaged model.
            return ReadResult<ModelNode>.Failed($"the model is damaged: {e.Message}");
        }
    }

    /// <summary>An accessor that claims more than its buffer view holds would have the reader allocate what the file never had.</summary>
    private static void CheckAccessorsFit(ModelRoot model)
    {
        foreach (var accessor in model.LogicalAccessors)
        {
            if (accessor.SourceBufferView is not { } view) continue;
            // Worked out in 64 bits: the library's own byte length overflows on a huge count.
            long element = Components(accessor.Dimensions) * ComponentBytes(accessor.Encoding);
            long stride = view.ByteStride > 0 ? view.ByteStride : element;
            var end = accessor.Count == 0 ? 0 : accessor.ByteOffset + (accessor.Count - 1L) * stride + element;
            if (accessor.Count < 0 || accessor.ByteOffset < 0 || end > view.Content.Count)
                throw new ModelFormatException($"accessor {accessor.LogicalIndex} runs past the end of its data");
        }
    }

    private static long Components(DimensionType dimensions) => dimensions switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 or DimensionType.MAT2 => 4,
        DimensionType.MAT3 => 9,
        DimensionType.MAT4 => 16,
        _ => throw new ModelFormatException($"an accessor has the unknown type {dimensions}"),
    };

    private static long ComponentBytes(EncodingType encoding) => encoding switch
    {
        EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
        EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
        EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
        _ => throw new ModelFormatException($"an accessor has the unknown component type {encoding}"),
    };

    /// <summary>What a read reads: a binary glTF's chunks, or a text glTF's JSON and its folder.</summary>
    private sealed record Source(ReadOnlyMemory<byte> File, GlbChunks? Glb, ModelFolder? Folder);

    private static ArraySegment<byte> Segment(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var array) ? array : new ArraySegment<byte>(bytes.ToArray());

    /// <param name="unreadImages">For each image, why its file could not be read; the model reads on without it.</param>
    private static ModelRoot Parse(Source source, out string?[] unreadImages)
    {
        var (file, glb, folder) = source;
        var imageUris = folder is null ? [] : ImageUris(file.Span);
        var unread = new Dictionary<string, string>();
        // Everything must come from inside the file, or from inside the folder when there is one.
        var context = ReadContext.Create(name =>
        {
            if (folder is null) return name == GlbChunks.BinaryName && glb?.Binary is { } binary ? binary : throw new ModelFormatException($"it refers to the outside file \"{name}\"");
            var read = folder.Read(name);
            if (read.Succeeded) return read.Value;
            // A missing picture costs a texture; a missing buffer, the model.
            if (!imageUris.Contains(name)) throw new ModelFormatException(read.Failure!);
            unread[name] = read.Failure!;
            return new ArraySegment<byte>([]);
        });
        // The library's full validation costs more than the rest of the read; what could hurt is
        // checked here instead: data that lies outside its buffer, references out of range
        // (they throw and read as damage), hierarchies too deep or too large, indices past the vertices.
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        // A binary glTF is read as text with its binary chunk handed over as a file: the library
        // keeps an array handed over whole as it is, where its own binary reading copies the chunk.
        // A text glTF from a folder may still be binary inside.
        var text = glb?.Json ?? Segment(file);
        using var stream = new MemoryStream(text.Array!, text.Offset, text.Count, writable: false);
        var model = glb is null ? context.ReadSchema2(stream) : context.ReadTextSchema2(stream);
        unreadImages = [.. imageUris.Select(uri => uri is not null && unread.TryGetValue(uri, out var why) ? why : null)];
        return model;
    }

    /// <summary>The file names a text glTF's images give, by image (null for an image inside a buffer), as the library asks for them.</summary>
    private static string?[] ImageUris(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json.ToArray());
            if (!document.RootElement.TryGetProperty("images", out var images) || images.ValueKind != System.Text.Json.JsonValueKind.Array) return [];
            return [.. images.EnumerateArray().Select(image =>
                image.ValueKind == System.Text.Json.JsonValueKind.Object && image.TryGetProperty("uri", out var uri) && uri.GetString() is { } text && !text.StartsWith("data:", StringComparison.Ordinal)
                    ? Uri.UnescapeDataString(text)
                    : null)];
        }
        catch (System.Text.Json.JsonException)
        {
            return []; // the library says what is wrong with it
        }
    }

    /// <summary>The state of one read: meshes, materials and images shared by several nodes are converted once.</summary>
    private sealed partial class Reading
    {
        private readonly Dictionary<int, IReadOnlyList<Mesh>> _meshes = [];
        private readonly Picture?[] _images;
        private readonly string?[] _imageErrors;
        private readonly Task _decoding;
        private readonly List<(Mesh Mesh, Material? Material)> _undressed = [];
        private readonly bool _measureOnly;
        private int _nodes;

        /// <summary>
        /// Starts decoding every image, side by side, while the geometry is converted: decoding
        /// is most of a textured model's read. Materials are put on once both are done.
        /// </summary>
        /// <param name="measureOnly">Lets each mesh's arrays that measuring does not need go as soon as they are checked.</param>
        public Reading(ModelRoot model, string?[] unreadImages, int maxSide, bool measureOnly)
        {
            _measureOnly = measureOnly;
            var images = model.LogicalImages;
            _images = new Picture?[images.Count];
            _imageErrors = new string?[images.Count];
            unreadImages.AsSpan(0, Math.Min(unreadImages.Length, images.Count)).CopyTo(_imageErrors);
            _decoding = Task.Run(() => Parallel.For(0, images.Count, i =>
            {
                var content = images[i].Content.Content;
                if (_imageErrors[i] is not null) return;
                if (content.IsEmpty) _imageErrors[i] = "it has no data";
                else if (PictureCodec.TryDecodeToFit(content.ToArray(), maxSide, out var decoded, out var error)) _images[i] = decoded;
                else _imageErrors[i] = error;
            }));
        }

        /// <summary>Gives every mesh its material, once the images are decoded.</summary>
        public void DressMeshes()
        {
#pragma warning disable RS0030 // the reader runs off the frame, and the meshes need the images decoding beside it
            _decoding.GetAwaiter().GetResult();
#pragma warning restore RS0030
            foreach (var (mesh, material) in _undressed) mesh.Material = Material(material);
        }

        public ModelNode Node(GltfNode node, int depth)
        {
            if (depth > MaxDepth) throw new ModelFormatException($"its hierarchy is deeper than {MaxDepth} levels");
            Count();
            var (position, rotation, scale) = Decompose(node.LocalTransform, node.Name);
            var name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;
            var meshes = node.Mesh is null ? [] : Meshes(node.Mesh);
            var children = node.VisualChildren.Select(child => Node(child, depth + 1)).ToList();
            if (node.GetGpuInstancing() is { Count: > 0 } instancing && meshes.Count > 0)
            {
                // Each instance becomes a child of its own: the node's meshes drawn at the instance's transform.
                for (var i = 0; i < instancing.Count; i++)
                {
                    Count();
                    var (p, r, sc) = Decompose(instancing.GetLocalTransform(i), $"{name} instance {i}");
                    children.Add(new ModelNode($"{name}.instance{i}") { Position = p, Rotation = r, Scale = sc, Meshes = meshes });
                }
                meshes = [];
            }
            var converted = new ModelNode(name)
            {
                Position = position,
                Rotation = rotation,
                Scale = scale,
                Meshes = meshes,
                Children = children,
                Extras = node.Extras?.ToJsonString(),
                MorphWeights = node.MorphWeights is { Count: > 0 } weights ? [.. weights] : null,
            };
            _nodesByIndex[node.LogicalIndex] = converted;
            return converted;
        }

        private void Count()
        {
            if (++_nodes > MaxNodes) throw new ModelFormatException($"it has more than {MaxNodes} nodes");
        }

        /// <summary>
        /// A node's own translation, rotation and scale when it gives them: taking its matrix apart
        /// again loses the rotation to rounding when a scale is tiny (1e-4 and below).
        /// </summary>
        private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Decompose(SharpGLTF.Transforms.AffineTransform transform, string what)
        {
            Vector3 scale, translation;
            Quaternion rotation;
            if (transform.IsSRT)
            {
                (scale, translation) = (transform.Scale, transform.Translation);
                var length = transform.Rotation.Length();
                rotation = length > 0 && float.IsFinite(length) ? Quaternion.Normalize(transform.Rotation) : Quaternion.Identity;
            }
            else if (!Matrix4x4.Decompose(transform.Matrix, out scale, out rotation, out translation))
            {
                throw new ModelFormatException($"the transform of node \"{what}\" cannot be taken apart");
            }
            return (Mirror(translation), new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W), scale);
        }

        private IReadOnlyList<Mesh> Meshes(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known)) return known;
            var converted = new List<Mesh>();
            foreach (var primitive in mesh.Primitives)
                if (Triangles(primitive, mesh) is { } triangles) converted.Add(triangles);
            return _meshes[mesh.LogicalIndex] = converted;
        }

        /// <summary>A primitive as triangles; null for points and lines, which a model of a solid object has no use for.</summary>
        private Mesh? Triangles(MeshPrimitive primitive, GltfMesh owner)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) return null;
            var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new ModelFormatException("a mesh part has no positions");
            var positions = positionAccessor.AsVector3Array().Select(Mirror).ToArray();
            var normals = Kept(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array(), n => SafeNormal(Mirror(n)), positions);
            var uvs = Kept(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), null, positions);
            var uvs1 = Kept(primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), null, positions);
            var tangents = Kept(primitive.GetVertexAccessor("TANGENT")?.AsVector4Array(), MirrorTangent, positions);
            // Sized from the file up front: a large mesh's indices are its largest array, so no list grows and is copied.
            var corners = primitive.IndexAccessor?.Count ?? positions.Length;
            var indices = new int[primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES ? corners / 3 * 3 : Math.Max(0, corners - 2) * 3];
            var count = 0;
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                if (count + 3 > indices.Length) Array.Resize(ref indices, Math.Max(3, indices.Length * 2));
                indices[count++] = a;
                indices[count++] = c;
                indices[count++] = b;
            }
            if (count < indices.Length) Array.Resize(ref indices, count);
            var skin = SkinAttributes(primitive, positions.Length);
            var targets = MorphTargets(primitive, positions.Length, string.IsNullOrEmpty(owner.Name) ? $"mesh {owner.LogicalIndex}" : owner.Name);
            var mesh = new Mesh(positions, indices, normals, uvs, colors: Kept(Colors(primitive), positions), uvs1: uvs1, tangents: tangents)
            {
                Joints = skin?.Joints,
                Weights = skin?.Weights,
                MorphTargets = targets,
                MorphWeights = targets.Count == 0 ? [] : [.. Enumerable.Range(0, targets.Count).Select(t => t < (owner.MorphWeights?.Count ?? 0) ? owner.MorphWeights![t] : 0f)],
            };
            _undressed.Add((mesh, primitive.Material));
            return mesh;
        }

        /// <summary>COLOR_0 as RGBA; glTF stores it linear and RGB or RGBA, as floats or normalised integers.</summary>
        private static Rgba[]? Colors(MeshPrimitive primitive)
        {
            if (primitive.GetVertexAccessor("COLOR_0") is not { } accessor) return null;
            var colours = accessor.Dimensions == DimensionType.VEC3
                ? accessor.AsVector3Array().Select(c => new Vector4(c, 1)).ToArray()
                : accessor.AsVector4Array().ToArray();
            return colours.Select(c => new Rgba(Srgb(c.X), Srgb(c.Y), Srgb(c.Z), Byte(c.W))).ToArray();
        }

        /// <summary>A per-vertex array that does not match the positions is dropped rather than trusted, as is one that measuring has no use for.</summary>
        private T[]? Kept<T>(T[]? values, Vector3[] positions) => !_measureOnly && values is not null && values.Length == positions.Length ? values : null;

        /// <summary>Per-vertex values, read in full either way so that measuring meets every fault drawing would, and stored only to draw.</summary>
        private T[]? Kept<T>(IList<T>? values, Func<T, T>? map, Vector3[] positions)
        {
            if (values is null) return null;
            if (_measureOnly)
            {
                foreach (var _ in values) { }
                return null;
            }
            return Kept(map is null ? values.ToArray() : values.Select(map).ToArray(), positions);
        }

        private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 0 && float.IsFinite(n.LengthSquared()) ? Vector3.Normalize(n) : Vector3.UnitY;

        /// <summary>
        /// The tangent mirrored like the positions, its bitangent sign negated: mirroring reverses
        /// cross products, so cross(normal, tangent) would otherwise point against the bitangent.
        /// </summary>
        private static Vector4 MirrorTangent(Vector4 t)
        {
            var xyz = new Vector3(-t.X, t.Y, t.Z);
            xyz = xyz.LengthSquared() > 0 && float.IsFinite(xyz.LengthSquared()) ? Vector3.Normalize(xyz) : Vector3.UnitX;
            return new Vector4(xyz, t.W < 0 ? 1 : -1);
        }

        private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);

        /// <summary>Linear to sRGB, so vertex colours multiply like the base colour's texture does.</summary>
        private static byte Srgb(float linear)
        {
            var c = Math.Clamp(linear, 0, 1);
            return Byte(c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}

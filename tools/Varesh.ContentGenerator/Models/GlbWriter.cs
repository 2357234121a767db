using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Varesh.ContentGenerator.Models;

/// <summary>
/// Writes a model as binary glTF: a scene holding the root node and its tree; a node with parts
/// gets one mesh with a primitive per part, each with a metallic-roughness material whose base
/// colour is its texture, with its metallic-roughness map where it has one.
/// </summary>
internal static class GlbWriter
{
    public static byte[] Write(ArtefactModel artefact) => Write(artefact.ToNodes());

    /// <summary>A scene named after <paramref name="root"/> holding it; materials are shared by surface, meshes made per node.</summary>
    public static byte[] Write(NodeSpec root)
    {
        var model = ModelRoot.CreateModel();
        var materials = new Dictionary<Surface, Material>();
        var scene = model.UseScene(root.Name);
        WriteNode(model, materials, scene.CreateNode(root.Name), root);
        model.DefaultScene = model.LogicalScenes[0];
        return model.WriteGLB().ToArray();
    }

    private static void WriteNode(ModelRoot model, Dictionary<Surface, Material> materials, Node node, NodeSpec spec)
    {
        if (spec.Translation != Vector3.Zero) node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, spec.Translation);
        if (spec.Extras is { } extras) node.Extras = extras.DeepClone();
        if (spec.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(spec.MeshName ?? spec.Name + "Mesh");
            foreach (var (part, surface) in spec.Parts)
            {
                if (!materials.TryGetValue(surface, out var material)) materials[surface] = material = Material(model, surface);
                var primitive = mesh.CreatePrimitive();
                primitive.Material = material;
                primitive.SetVertexAccessor("POSITION", Vertices(model, part.Positions, AttributeFormat3));
                primitive.SetVertexAccessor("NORMAL", Vertices(model, part.Normals, AttributeFormat3));
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, part.Uvs, SharpGLTF.Memory.AttributeFormat.Float2));
                primitive.SetIndexAccessor(Indices(model, part.Indices, part.Positions.Count));
            }
            node.Mesh = mesh;
        }
        foreach (var child in spec.Children) WriteNode(model, materials, node.CreateNode(child.Name), child);
    }

    private static readonly SharpGLTF.Memory.AttributeFormat AttributeFormat3 = SharpGLTF.Memory.AttributeFormat.Float3;

    private static Material Material(ModelRoot model, Surface surface)
    {
        var material = model.CreateMaterial(surface.Name);
        material.InitializePBRMetallicRoughness();
        material.DoubleSided = surface.DoubleSided;
        var image = model.CreateImage(surface.Name);
        image.Content = new SharpGLTF.Memory.MemoryImage(PictureCodec.EncodePng(surface.Texture));
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = Vector4.One;
        baseColour.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", surface.Metallic);
        metalRough.SetFactor("RoughnessFactor", surface.Roughness);
        if (surface.MetalRoughness is { } map)
        {
            var mapImage = model.CreateImage(surface.Name + "MetalRoughness");
            mapImage.Content = new SharpGLTF.Memory.MemoryImage(PictureCodec.EncodePng(map, opaque: true));
            metalRough.SetTexture(0, mapImage, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        if (surface.Emission > 0)
        {
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            emissive.Color = Vector4.One;
            emissive.SetFactor("EmissiveStrength", surface.Emission);
        }
        return material;
    }

    private static Accessor Vertices<T>(ModelRoot model, List<T> values, SharpGLTF.Memory.AttributeFormat format) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, format);
        return accessor;
    }

    /// <summary>Indices of 16 bits where the vertices allow, else 32.</summary>
    private static Accessor Indices(ModelRoot model, List<int> values, int vertexCount)
    {
        byte[] bytes;
        IndexEncodingType encoding;
        if (vertexCount <= ushort.MaxValue)
        {
            bytes = MemoryMarshal.AsBytes(values.Select(v => (ushort)v).ToArray().AsSpan()).ToArray();
            encoding = IndexEncodingType.UNSIGNED_SHORT;
        }
        else
        {
            bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
            encoding = IndexEncodingType.UNSIGNED_INT;
        }
        // Buffer views start on four-byte boundaries; pad odd-length index data.
        if (bytes.Length % 4 != 0) Array.Resize(ref bytes, bytes.Length + 4 - bytes.Length % 4);
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, encoding);
        return accessor;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Varesh.Content.Imaging;

namespace Varesh.Benchmarks.Studio;

/// <summary>
/// Writes the studio render's benchmark model: a sphere of 15,000 triangles wearing four textures
/// of 2048 px a side (base colour, metallic-roughness, normal, emissive), each with enough detail
/// that its PNG decodes as slowly as a scanned artefact's would.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- studio-model OUT.glb</c>
/// </summary>
public static class StudioBenchModel
{
    private const int Rings = 75;
    private const int Segments = 100; // 2 × 75 × 100 = 15,000 triangles
    private const int TextureSize = 2048;

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: studio-model OUT.glb");
            return 2;
        }
        File.WriteAllBytes(args[0], Make());
        return 0;
    }

    private static byte[] Make()
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("surface");
        material.InitializePBRMetallicRoughness();
        var random = new Random(11);
        var channels = new[] { "BaseColor", "MetallicRoughness", "Normal", "Emissive" };
        var pictures = channels.Select((_, c) => Texture(c, random.Next())).ToArray();
        for (var c = 0; c < channels.Length; c++)
        {
            var channel = material.FindChannel(channels[c])!.Value;
            channel.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(pictures[c])));
            if (channels[c] == "Emissive") channel.Color = new Vector4(0.2f, 0.2f, 0.2f, 1);
        }

        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var ring = 0; ring <= Rings; ring++)
            for (var segment = 0; segment <= Segments; segment++)
            {
                var (u, v) = (segment / (float)Segments, ring / (float)Rings);
                var (sinPhi, cosPhi) = MathF.SinCos(v * MathF.PI);
                var (sinTheta, cosTheta) = MathF.SinCos(u * 2 * MathF.PI);
                positions.Add(new Vector3(sinPhi * sinTheta, cosPhi, sinPhi * cosTheta) * 0.5f + new Vector3(0, 0.5f, 0));
                uvs.Add(new Vector2(u, v));
            }
        var indices = new List<uint>();
        for (var ring = 0; ring < Rings; ring++)
            for (var segment = 0; segment < Segments; segment++)
            {
                var a = (uint)(ring * (Segments + 1) + segment);
                var b = a + Segments + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var normals = positions.Select(p => Vector3.Normalize(p - new Vector3(0, 0.5f, 0))).ToArray();

        var primitive = model.CreateMesh("sphere").CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vertex(model, positions.ToArray(), SharpGLTF.Memory.AttributeFormat.Float3));
        primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, SharpGLTF.Memory.AttributeFormat.Float3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, uvs.ToArray(), SharpGLTF.Memory.AttributeFormat.Float2));
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        model.UseScene("scene").CreateNode("sphere").Mesh = model.LogicalMeshes[0];
        return model.WriteGLB().ToArray();
    }

    /// <summary>A smooth pattern with some grain in it: neither flat (a PNG of nothing) nor pure noise.</summary>
    private static byte[] Texture(int channel, int seed)
    {
        var random = new Random(seed);
        var picture = new Picture(TextureSize, TextureSize);
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                var wave = (byte)(128 + 100 * MathF.Sin(x * 0.013f + channel) * MathF.Cos(y * 0.017f));
                var grain = (byte)random.Next(16);
                picture.SetPixel(x, y, channel == 2 ? new Rgba((byte)(120 + grain), (byte)(120 + grain), 255) : new Rgba(wave, (byte)(wave / 2 + grain), (byte)(255 - wave)));
            }
        return PictureCodec.EncodePng(picture, opaque: true);
    }

    private static Accessor Vertex<T>(ModelRoot model, T[] values, SharpGLTF.Memory.AttributeFormat format) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, format);
        return accessor;
    }
}

using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SkiaSharp;
using Varesh.Content.Models;
using Varesh.Server.Admin;
using Varesh.Server.Content;
using Varesh.Server.Content.Publishing;

namespace Varesh.Server.Tests.Content;

public sealed class ModelPublishingTests
{
    [Theory]
    [InlineData(0.01f, "size 1 × 1 × 0 m")]
    [InlineData(0.0254f, "size 2.54 × 2.54 × 0 m")]
    [InlineData(1f, "size 100 × 100 × 0 m")]
    public void A_root_that_carries_its_unit_scale_keeps_it_under_a_plain_root(float unit, string size)
    {
        var glb = Publish(Quad(root: n => n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(unit), null, null)));

        var root = Load(glb);
        Assert.Equal("artefact", root.Name);
        Assert.Equal(Vector3.One, root.Scale);
        // The pinch scales the first child: it has scale 1, and the unit scale lies below it.
        var holder = Assert.Single(root.Children);
        Assert.Equal(Vector3.One, holder.Scale);
        var scale = Vector3.One;
        for (var node = holder; node.Name != "body"; node = Assert.Single(node.Children)) scale *= Assert.Single(node.Children).Scale;
        Assert.Equal(new Vector3(unit), scale);
        Assert.Contains(size, PublishReport.Describe(glb));
    }

    [Fact]
    public void A_webp_texture_becomes_a_png_the_app_decodes()
    {
        var webp = Encode(SKEncodedImageFormat.Webp);
        var glb = Publish(Edited(Quad(texture: true), json =>
        {
            var image = (JsonObject)json.Json["images"]![0]!;
            image["mimeType"] = "image/webp";
            json.ReplaceView((int)image["bufferView"]!, webp);
            var texture = (JsonObject)json.Json["textures"]![0]!;
            texture["extensions"] = new JsonObject { ["EXT_texture_webp"] = new JsonObject { ["source"] = (int)texture["source"]! } };
            texture.Remove("source");
            json.Json["extensionsUsed"] = new JsonArray("EXT_texture_webp");
            json.Json["extensionsRequired"] = new JsonArray("EXT_texture_webp");
        }));

        var texture = Load(glb).SelfAndDescendants().SelectMany(n => n.Meshes).Single().Material.Texture;
        Assert.NotNull(texture);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        var red = texture.GetPixel(0, 0);
        Assert.True(red.R > 240 && red.G < 16 && red.B < 16, red.ToString());
        Assert.Contains("textures 1 (0 MiB decoded)", PublishReport.Describe(glb));
    }

    public static TheoryData<string, string, string[]> Refused => new()
    {
        { "Draco", "KHR_draco_mesh_compression", ["Draco mesh compression (KHR_draco_mesh_compression)", "gltf-transform copy"] },
        { "KTX2", "KHR_texture_basisu", ["KTX2", "KHR_texture_basisu", "PNG, JPEG and WebP"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_app_cannot_read_is_refused_naming_the_extension_and_the_way_out(string what, string extension, string[] said)
    {
        var file = Edited(Quad(texture: true), json =>
        {
            json.Json["extensionsUsed"] = new JsonArray(extension);
            json.Json["extensionsRequired"] = new JsonArray(extension);
            var texture = (JsonObject)json.Json["textures"]![0]!;
            texture["extensions"] = new JsonObject { [extension] = new JsonObject { ["source"] = 0 } };
            texture.Remove("source");
        });

        var error = Assert.Throws<ContentException>(() => ModelPreparation.Prepare(file, null, "vase.glb"));
        Assert.All(said, s => Assert.True(error.Message.Contains(s, StringComparison.Ordinal), $"{what}: {error.Message}"));
        Assert.DoesNotContain("malformed", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_ktx2_picture_with_a_fallback_beside_it_is_left_out_and_the_fallback_kept()
    {
        var file = Edited(Quad(texture: true), json =>
        {
            json.Json["images"]!.AsArray().Insert(0, new JsonObject { ["mimeType"] = "image/ktx2", ["bufferView"] = json.AddView(new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB }) });
            var texture = (JsonObject)json.Json["textures"]![0]!;
            texture["source"] = 1;
            texture["extensions"] = new JsonObject { ["KHR_texture_basisu"] = new JsonObject { ["source"] = 0 } };
            json.Json["extensionsUsed"] = new JsonArray("KHR_texture_basisu");
        });

        var glb = Publish(file);

        var model = ModelRoot.ParseGLB(glb);
        Assert.Equal("image/png", Assert.Single(model.LogicalImages).Content.MimeType);
        Assert.Empty(model.ExtensionsUsed);
        Assert.NotNull(Load(glb).SelfAndDescendants().SelectMany(n => n.Meshes).Single().Material.Texture);
    }

    [Fact]
    public void A_damaged_file_is_published_or_refused_never_thrown_out_of_publishing()
    {
        var quad = Quad(texture: true, tweak: model => model.CreateAnimation("spin").CreateRotationChannel(model.LogicalNodes[1],
            new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1) }));
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(quad.AsSpan(12));
        var random = new Random(11);
        for (var round = 0; round < 300; round++)
        {
            // Digits changed, as a damaged file's indices, offsets and counts are.
            var damaged = quad.ToArray();
            for (var k = 0; k < 3; k++)
            {
                var at = 20 + random.Next(jsonLength);
                if (damaged[at] is >= (byte)'0' and <= (byte)'9') damaged[at] = (byte)('0' + random.Next(10));
                else if (damaged[at] == (byte)',') damaged[at] = (byte)'9';
            }
            try
            {
                ModelPreparation.Prepare(damaged, null, "damaged.glb");
            }
            catch (ContentException e)
            {
                Assert.DoesNotContain('\n', e.Message);
            }
        }
    }

    [Fact]
    public void Only_the_buffer_views_something_uses_are_packed()
    {
        var marker = "left over bytes nobody uses"u8.ToArray();
        var quad = Quad(texture: true);
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(quad.AsSpan(12));
        var json = JsonNode.Parse(quad.AsSpan(20, jsonLength))!;
        byte[] bin = [.. quad.AsSpan(28 + jsonLength), .. marker];
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length - marker.Length, ["byteLength"] = marker.Length });
        json["buffers"]![0]!["byteLength"] = bin.Length;
        var file = GlbJson.Glb(json.ToJsonString(), bin);

        var glb = Publish(file);

        Assert.True(file.AsSpan().IndexOf(marker) >= 0);
        Assert.True(glb.AsSpan().IndexOf(marker) < 0);
        Assert.Equal(ModelRoot.ParseGLB(file).LogicalBufferViews.Count - 1, ModelRoot.ParseGLB(glb).LogicalBufferViews.Count);
    }

    [Fact]
    public void Meshopt_compressed_geometry_is_decoded_at_publish()
    {
        Vector3[] corners = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        var positions = MemoryMarshal.AsBytes(corners.AsSpan()).ToArray();
        var compressedPositions = RawAttributes(positions, 12);
        byte[] compressedIndices = [0xE1, 0xF0, 0x10, .. new byte[16]]; // (0, 1, 2), (2, 1, 3)
        var bin = compressedPositions.Concat(new byte[(4 - compressedPositions.Length % 4) % 4]).ToArray();
        var indicesAt = bin.Length;
        bin = [.. bin, .. compressedIndices, 0];
        var json = $$$$"""
            {"asset":{"version":"2.0"},"extensionsUsed":["EXT_meshopt_compression"],"extensionsRequired":["EXT_meshopt_compression"],
             "buffers":[{"byteLength":{{{{bin.Length}}}}},{"byteLength":60,"extensions":{"EXT_meshopt_compression":{"fallback":true}}}],
             "bufferViews":[
               {"buffer":1,"byteLength":48,"byteStride":12,"extensions":{"EXT_meshopt_compression":{"buffer":0,"byteLength":{{{{compressedPositions.Length}}}},"byteStride":12,"count":4,"mode":"ATTRIBUTES"}}},
               {"buffer":1,"byteOffset":48,"byteLength":12,"extensions":{"EXT_meshopt_compression":{"buffer":0,"byteOffset":{{{{indicesAt}}}},"byteLength":{{{{compressedIndices.Length}}}},"byteStride":2,"count":6,"mode":"TRIANGLES"}}}],
             "accessors":[
               {"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
               {"bufferView":1,"componentType":5123,"count":6,"type":"SCALAR"}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "nodes":[{"name":"relief","mesh":0}],"scenes":[{"nodes":[0]}],"scene":0}
            """;

        var glb = Publish(GlbJson.Glb(json, bin));

        var mesh = Load(glb).SelfAndDescendants().SelectMany(n => n.Meshes).Single();
        Assert.Equal(corners.Select(c => new Vector3(-c.X, c.Y, c.Z)), mesh.Positions);
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.Indices);
        Assert.Contains("triangles 2", PublishReport.Describe(glb));
    }

    [Fact]
    public void Skin_weights_that_do_not_add_up_are_mended_and_the_report_lists_the_animation_the_app_plays()
    {
        var file = Quad(tweak: model =>
        {
            var primitive = model.LogicalMeshes[0].Primitives[0];
            var joints = model.CreateAccessor();
            // Joints 0 and 1 for each corner, two bytes each.
            var jointBytes = Enumerable.Repeat(new byte[] { 0, 0, 1, 0, 0, 0, 0, 0 }, 4).SelectMany(b => b).ToArray();
            joints.SetVertexData(model.UseBufferView(jointBytes, 0, 32, 0, BufferMode.ARRAY_BUFFER), 0, 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("JOINTS_0", joints);
            primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, Enumerable.Repeat(new Vector4(0.5f, 0.25f, 0, 0), 4).ToArray()));
            var body = model.LogicalNodes.Single(n => n.Name == "body");
            model.CreateSkin("skin").BindJoints(Matrix4x4.Identity, body, model.LogicalNodes.Single(n => n.Name == "artefact"));
            body.Skin = model.LogicalSkins[0];
            model.CreateAnimation("spin").CreateRotationChannel(body, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1) });
        }, validate: false);

        var glb = Publish(file);

        var weights = ModelRoot.ParseGLB(glb).LogicalMeshes[0].Primitives[0].GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        Assert.All(weights, w => Assert.True(Vector4.Distance(new Vector4(2 / 3f, 1 / 3f, 0, 0), w) < 1e-6f, w.ToString()));
        var report = PublishReport.Describe(glb);
        Assert.Contains("animation \"spin\" 1 s", report);
        Assert.Contains("shown static: nothing", report);
    }

    [Fact]
    public void An_animation_the_app_cannot_play_is_reported_static_with_the_reason()
    {
        var file = Quad(tweak: model => model.CreateAnimation("spin").CreateRotationChannel(model.LogicalNodes.Single(n => n.Name == "body"),
            new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1) }));
        var glb = Edited(file, json => json.Json["animations"]![0]!["channels"]![0]!["target"]!["node"] = 40);

        var report = PublishReport.Describe(glb);

        Assert.Contains("shown static: 1 animation", report);
        Assert.Equal("animation \"spin\": a channel's target node 40 does not exist in the scene; it is left out", report[^1]);
    }

    [Fact]
    public void The_report_gives_one_fact_a_line_and_a_plain_model_keeps_its_bytes()
    {
        var file = Quad(top => top.VisualChildren.Single().LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(-50, 0, 0)), texture: true);

        var prepared = ModelPreparation.Prepare(file, null, "quad.glb");

        Assert.Same(file, prepared.Glb);
        Assert.Equal(["triangles 2", "meshes 1", "textures 1 (0 MiB decoded)", "size 100 × 100 × 0 m"], prepared.Report.Take(4));
        Assert.Matches(@"^package \d+(\.\d)? KiB \(the app takes up to 64 MiB\)$", prepared.Report[4]);
        Assert.Equal(["shown static: nothing"], prepared.Report.Skip(5));
        Assert.Equal(prepared.Report, PublishReport.Describe(file));
    }

    [Fact]
    public void The_report_ends_with_what_the_app_mends_as_it_reads_the_model()
    {
        var glb = Edited(Quad(), json => json.Json["materials"]![0]!["pbrMetallicRoughness"] = new JsonObject { ["metallicFactor"] = 2 });

        var report = PublishReport.Describe(glb);

        Assert.Equal("shown static: nothing", report[^2]);
        Assert.Matches("^material .*: metallicFactor 2 is outside 0..1, clamped to 1$", report[^1]);
    }

    [Fact]
    public void An_animated_root_goes_under_a_plain_root_so_the_placement_and_the_animation_each_keep_theirs()
    {
        var glb = Publish(Quad(tweak: model => model.CreateAnimation("bob").CreateTranslationChannel(model.LogicalNodes.Single(n => n.Name == "artefact"),
            new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.UnitY })));

        var root = Load(glb);
        Assert.Equal("artefact", root.Name);
        var animated = Assert.Single(Assert.Single(root.Children).Children);
        Assert.Same(animated, Assert.Single(root.Animations[0].Channels).Target);
    }

    [Fact]
    public async Task Product_add_prints_the_report()
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        var model = folder.File("scaled.glb");
        File.WriteAllBytes(model, Quad(root: n => n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(0.01f), null, null)));
        await using var server = await TestServer.StartAsync(settings => settings.SeedDemo = false);
        using var output = new StringWriter();

        var code = await AdminCommandLine.RunAsync(["product", "add", "--data-dir", server.DataDirectory, "--header", "Tile", "--name", "Tile", "--model", model, "--thumbnail", files.Png], output, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Contains("\n  triangles 2\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.Contains("  size 1 × 1 × 0 m", output.ToString());
    }

    /// <summary>A 100 × 100 unit quad in xy (as if in centimetres), under a root named "artefact".</summary>
    private static byte[] Quad(Action<Node>? root = null, bool texture = false, Action<ModelRoot>? tweak = null, bool validate = true)
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        if (texture) material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(Encode(SKEncodedImageFormat.Png))));
        var primitive = model.CreateMesh("quad").CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Accessor<Vector3>(model, [new(0, 0, 0), new(100, 0, 0), new(0, 100, 0), new(100, 100, 0)]));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, [new Vector2(0, 1), new(1, 1), new(0, 0), new(1, 0)]));
        var indices = new ushort[] { 0, 1, 2, 2, 1, 3 };
        var bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(accessor);
        var top = model.UseScene("scene").CreateNode("artefact");
        top.CreateNode("body").Mesh = model.LogicalMeshes[0];
        root?.Invoke(top);
        tweak?.Invoke(model);
        return model.WriteGLB(new WriteSettings { Validation = validate ? SharpGLTF.Validation.ValidationMode.Strict : SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        var format = typeof(T) == typeof(Vector2) ? SharpGLTF.Memory.AttributeFormat.Float2
            : typeof(T) == typeof(Vector3) ? SharpGLTF.Memory.AttributeFormat.Float3
            : SharpGLTF.Memory.AttributeFormat.Float4;
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, format);
        return accessor;
    }

    /// <summary>A 4 × 4 picture, red at the top left, in the given format.</summary>
    private static byte[] Encode(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(SKColors.Blue);
        bitmap.SetPixel(0, 0, SKColors.Red);
        using var data = bitmap.Encode(format, 100);
        return data.ToArray();
    }

    private static byte[] Edited(byte[] glb, Action<GltfContainer> edit)
    {
        var container = GltfContainer.Parse(glb, null);
        edit(container);
        return container.ToGlb();
    }

    /// <summary>What publishing writes of <paramref name="file"/>, checked by the glTF validator.</summary>
    private static byte[] Publish(byte[] file)
    {
        var glb = ModelFile.Check(ModelPreparation.Prepare(file, null, "model.glb").Glb, "model.glb");
        GltfValidation.AssertValid(glb);
        return glb;
    }

    private static ModelNode Load(byte[] glb)
    {
        var read = GltfReader.Read(glb, "bundle0");
        Assert.True(read.Succeeded, read.Failure);
        return read.Value!;
    }

    /// <summary>Attribute data in the meshopt codec, every group stored as whole bytes.</summary>
    private static byte[] RawAttributes(byte[] data, int stride)
    {
        var count = data.Length / stride;
        var output = new List<byte> { 0xA0 };
        var aligned = (count + 15) / 16 * 16;
        for (var k = 0; k < stride; k++)
        {
            output.AddRange(Enumerable.Repeat((byte)0xFF, (aligned / 16 + 3) / 4));
            var previous = data[k];
            for (var i = 0; i < aligned; i++)
            {
                var value = i < count ? data[i * stride + k] : previous;
                var delta = (sbyte)(value - previous);
                output.Add((byte)((delta << 1) ^ (delta >> 7)));
                previous = value;
            }
        }
        output.AddRange(new byte[Math.Max(32, stride) - stride]);
        output.AddRange(data.AsSpan(0, stride).ToArray());
        return [.. output];
    }
}

/*
 * Checks GltfReader on whole models: the node tree mirrored into left-handed space, materials and
 * samplers, vertex colours, instancing, depth limits and refusal of unusable files. Inputs are a
 * test triangle altered through SharpGLTF, that triangle's JSON edited afterwards, or JSON written
 * by hand for files a library would not produce. Most tests go through Read, which demands success
 * and returns the root. Chunks splits the bytes for ReadToMeasure, whose result must agree with a
 * full read in failures, warnings and shape.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Varesh.Content.Imaging;
using Varesh.Content.Models;

namespace Varesh.Content.Tests.Models;

public sealed class GltfReaderTests
{
    /// <summary>
    /// The mirror negates x. That changes positions, rotations and winding together, and a model
    /// stays right only if all of them follow.
    /// </summary>
    [Fact]
    public void The_hierarchy_and_meshes_come_over_mirrored_into_left_handed_space_facing_the_same_way()
    {
        // A single top node becomes the root and keeps its own name; the name passed to the
        // reader, "bundle0", is not used.
        var root = Read(TestModels.Triangle("ps", "body"));

        Assert.Equal("ps", root.Name);
        var body = Assert.Single(root.Children);
        Assert.Equal("body", body.Name);
        Assert.Equal(new Vector3(-1, 2, 3), body.Position);
        // A mirror on x reverses turns about y and z and leaves turns about x alone.
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), body.Rotation);

        var mesh = Assert.Single(body.Meshes);
        Assert.Equal([Vector3.Zero, -Vector3.UnitX, Vector3.UnitY], mesh.Positions);
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitZ, n));
        // Clockwise seen from the front, in left-handed terms: the corners' cross product points along the normal.
        var (a, b, c) = (mesh.Positions[mesh.Indices[0]], mesh.Positions[mesh.Indices[1]], mesh.Positions[mesh.Indices[2]]);
        // In vertex order the mirrored corners give cross((−1, 0, 0), (0, 1, 0)) = (0, 0, −1),
        // against the normal. The product is positive only if the indices run the other way round,
        // such as 0, 2, 1.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals![mesh.Indices[0]]) > 0);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), mesh.Material.BaseColorFactor);
        Assert.False(mesh.Material.Unlit);
        // A node without extras has null here, not an empty object.
        Assert.Null(root.Extras);
    }

    /// <summary>
    /// Sets each flag to the opposite of what the plain triangle has, so a flag that is not read
    /// shows.
    /// </summary>
    [Fact]
    public void Materials_carry_their_texture_unlit_and_double_sided_flags_and_nodes_their_extras()
    {
        var glb = TestModels.Triangle("statue", tweak: (model, root) =>
        {
            var material = model.LogicalMaterials[0];
            material.DoubleSided = true;
            material.InitializeUnlit();
            var baseColour = material.FindChannel("BaseColor")!.Value;
            baseColour.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng)));
            root.Extras = JsonNode.Parse("""{"rotator":{"speed":2}}""");
        });

        var root = Read(glb);
        var material = root.Children[0].Meshes[0].Material;
        Assert.True(material.DoubleSided);
        Assert.True(material.Unlit);
        // Comparing a pixel shows that the picture was decoded, not merely found.
        Assert.Equal(PictureSamples.TwoByTwoPixels[0], material.Texture!.GetPixel(0, 0));
        // Extras are handed over as JSON text, so they are parsed again before looking inside.
        Assert.Equal(2, (int)JsonNode.Parse(root.Extras!)!["rotator"]!["speed"]!);
    }

    /// <summary>
    /// Two top nodes cannot both be the root, so a new one is made above them. Only then does the
    /// name given to the reader appear, and the nodes keep the scene's order.
    /// </summary>
    [Fact]
    public void Several_top_nodes_are_gathered_under_a_root_of_the_given_name()
    {
        var glb = TestModels.Triangle("first", tweak: (model, _) => model.DefaultScene.CreateNode("second"));
        var root = Read(glb, "bundle3");
        Assert.Equal("bundle3", root.Name);
        Assert.Equal(["first", "second"], root.Children.Select(c => c.Name));
    }

    [Fact]
    public void Samplers_vertex_colours_and_the_extra_maps_come_over_and_a_shared_image_is_decoded_once()
    {
        var glb = TestModels.Triangle("vase", tweak: (model, root) =>
        {
            // One image serves all four channels below, which is what the Assert.Same checks rest
            // on.
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng));
            var material = model.LogicalMaterials[0];
            // Each setting differs from the repeating, smooth default, and the two wrap modes
            // differ from each other, so swapped axes would be noticed.
            material.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, TextureWrapMode.MIRRORED_REPEAT, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
            var normal = material.FindChannel("Normal")!.Value;
            // Set without a sampler, unlike the base colour. The decoded picture must still be
            // shared, so sharing has to go by image and not by texture with its sampler.
            normal.SetTexture(0, image);
            normal.SetFactor("NormalScale", 0.5f);
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.SetTexture(0, image);
            emissive.Color = new Vector4(1, 0.5f, 0, 1);
            material.FindChannel("Occlusion")!.Value.SetTexture(0, image);
            var primitive = model.LogicalMeshes[0].Primitives[0];
            var colours = new Vector4[] { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0.2f, 0.2f, 0.2f, 0.5f) };
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(colours.AsSpan()).ToArray();
            var accessor = model.CreateAccessor();
            // Float4 matches the packed Vector4 array, and the length counts vertices.
            accessor.SetVertexData(model.UseBufferView(bytes), 0, colours.Length, SharpGLTF.Memory.AttributeFormat.Float4);
            primitive.SetVertexAccessor("COLOR_0", accessor);
        });

        var mesh = Read(glb).Children[0].Meshes[0];
        var material = mesh.Material;
        Assert.Equal(new TextureSampling(TextureWrap.MirroredRepeat, TextureWrap.ClampToEdge, Smooth: false, Mipmaps: false), material.Sampling);
        Assert.NotNull(material.Texture);
        // Same compares references: an equal picture decoded a second time would fail.
        Assert.Same(material.Texture, material.NormalTexture);
        Assert.Same(material.Texture, material.EmissiveTexture);
        Assert.Same(material.Texture, material.OcclusionTexture);
        Assert.Equal(0.5f, material.NormalScale);
        Assert.Equal(new Vector3(1, 0.5f, 0), material.EmissiveFactor);
        // Linear 0.2 is sRGB 124.
        Assert.Equal([new Rgba(255, 0, 0), new Rgba(0, 255, 0), new Rgba(124, 124, 124, 128)], mesh.Colors!);
    }

    /// <summary>
    /// Instancing is unfolded into nodes: the instanced node stays as a parent without meshes, and
    /// each offset becomes a child that carries the mesh.
    /// </summary>
    [Fact]
    public void A_texture_without_a_sampler_repeats_and_instanced_meshes_become_one_child_per_instance()
    {
        var glb = TestModels.Triangle("hall", tweak: (model, root) =>
        {
            model.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng)));
            var offsets = new Vector3[] { new(0, 0, 0), new(2, 0, 0), new(4, 0, 0) };
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(offsets.AsSpan()).ToArray();
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(model.UseBufferView(bytes), 0, offsets.Length, SharpGLTF.Memory.AttributeFormat.Float3);
            // The first child of the root is the node holding the triangle's mesh.
            root.VisualChildren.First().UseGpuInstancing().SetAccessor("TRANSLATION", accessor);
        });

        var body = Read(glb).Children[0];
        Assert.Empty(body.Meshes);
        // Offsets are mirrored like any other position, so 2 on x becomes −2.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-2, 0, 0), new Vector3(-4, 0, 0)], body.Children.Select(c => c.Position));
        // The three children must share one mesh object; a copy per instance would leave more than
        // one after Distinct.
        var mesh = Assert.Single(body.Children.SelectMany(c => c.Meshes).Distinct());
        Assert.Equal(TextureSampling.Default, mesh.Material.Sampling);
        Assert.Null(mesh.Colors);
    }

    /// <summary>
    /// Each row gives a label, the bytes and a part of the reason that must be reported. The depth
    /// row goes one past the limit, the nearest chain that must be refused. The rows with a changed
    /// count are otherwise sound models: a count of 1,000,000,000 exceeds the stored data, while 2
    /// leaves the triangle's third index without a vertex.
    /// </summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "no bytes", [], "damaged" },
        { "not glTF", Encoding.UTF8.GetBytes("PK\u0003\u0004 certainly not a model"), "damaged" },
        { "cut short", TestModels.Triangle("ps")[..100], "damaged" },
        { "a buffer in another file", GlbJson.Glb("""{"asset":{"version":"2.0"},"buffers":[{"uri":"../../secret.bin","byteLength":4}],"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a"}]}"""), "outside file" },
        { "no node", GlbJson.Glb("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"name":"empty"}]}"""), "no node" },
        { "too deep", GlbJson.Glb(Chain(GltfReader.MaxDepth + 1)), "deeper than" },
        { "a cycle of nodes", GlbJson.Glb("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","children":[1]},{"name":"b","children":[0]}]}"""), "" },
        { "an accessor longer than its data", GlbJson.Edited(TestModels.Triangle("ps"), json => json["accessors"]![0]!["count"] = 1_000_000_000), "runs past the end" },
        { "indices past the vertices", GlbJson.Edited(TestModels.Triangle("ps"), json => json["accessors"]![0]!["count"] = 2), "damaged" },
        { "normals that are not vectors", GlbJson.Edited(TestModels.Triangle("ps"), json => NormalAccessor(json)["type"] = "SCALAR"), "damaged" },
    };

    /// <summary>
    /// A bad file must come back as a failed result and not as an exception, from the full read and
    /// the measuring read alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_gives_a_failed_read_with_its_reason_and_is_refused_as_well_when_only_measured(string what, byte[] glb, string reason)
    {
        var (json, binary) = Chunks(glb);
        foreach (var result in new[] { GltfReader.Read(glb, "bundle0"), GltfReader.ReadToMeasure(json, binary, "bundle0") })
        {
            Assert.False(result.Succeeded, what);
            Assert.Null(result.Value);
            Assert.Contains(reason, result.Failure);
        }
    }

    /// <summary>
    /// Measuring keeps positions, indices, textures and node positions, and drops normals and
    /// texture coordinates. The warnings must equal those of a full read, so the checks behind them
    /// have to run in both.
    /// </summary>
    [Fact]
    public void A_model_read_to_measure_keeps_its_shape_textures_and_warnings_and_lets_the_rest_go()
    {
        var glb = TestModels.Triangle("vase", tweak: (model, root) =>
        {
            model.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng)));
            // Coordinates are added so that there is something for the measuring read to leave
            // out.
            var uvs = new Vector2[] { new(0, 0), new(1, 0), new(0, 1) };
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(uvs.AsSpan()).ToArray()), 0, uvs.Length, SharpGLTF.Memory.AttributeFormat.Float2);
            model.LogicalMeshes[0].Primitives[0].SetVertexAccessor("TEXCOORD_0", accessor);
        });
        // A metallic factor above 1 forces a warning; otherwise two empty lists would be compared
        // and prove nothing.
        glb = GlbJson.Edited(glb, json => json["materials"]![0]!["pbrMetallicRoughness"]!["metallicFactor"] = 1.5);
        var (json, binary) = Chunks(glb);

        var drawn = GltfReader.Read(glb, "bundle0");
        var measured = GltfReader.ReadToMeasure(json, binary, "bundle0");

        Assert.True(measured.Succeeded, measured.Failure);
        Assert.NotEmpty(drawn.Warnings);
        Assert.Equal(drawn.Warnings, measured.Warnings);
        var (full, lean) = (drawn.Value!.Children[0].Meshes[0], measured.Value!.Children[0].Meshes[0]);
        // These two show that the full read does give normals and coordinates, so the nulls
        // further down mean they were dropped, not that the file lacked them.
        Assert.NotNull(full.Normals);
        Assert.NotNull(full.Uvs);
        Assert.Equal(full.Positions, lean.Positions);
        Assert.Equal(full.Indices, lean.Indices);
        Assert.NotNull(lean.Material.Texture);
        Assert.Null(lean.Normals);
        Assert.Null(lean.Uvs);
        Assert.Equal(drawn.Value.Children[0].Position, measured.Value.Children[0].Position);
    }

    /// <summary>
    /// The glTF standard pads the JSON chunk with spaces, but zero bytes must be accepted too and
    /// change nothing in the result.
    /// </summary>
    [Fact]
    public void A_json_chunk_padded_with_zero_bytes_as_some_writers_pad_it_is_read()
    {
        var glb = TestModels.Triangle("ps");
        // A 12-byte file header is followed by the chunk's length at 12 and its type at 16, so the
        // JSON starts at 20. A length of 400 would end it at 420.
        var end = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        // A copy, because the untouched bytes are read again for comparison.
        var padded = glb.ToArray();
        // Walks back from the chunk's end and stops at the first byte that is not a space, at the
        // latest the JSON's closing brace.
        for (var i = end - 1; padded[i] == (byte)' '; i--) padded[i] = 0;
        padded[end - 1] = 0;

        Assert.Equal(Read(glb).Children[0].Meshes[0].Positions, Read(padded).Children[0].Meshes[0].Positions);
    }

    /// <summary>
    /// The limit itself is allowed; the refused case with one node more is among the unusable
    /// files.
    /// </summary>
    [Fact]
    public void A_hierarchy_as_deep_as_allowed_is_read()
    {
        var root = Read(GlbJson.Glb(Chain(GltfReader.MaxDepth)));
        // The count includes the root, which is the chain's first node, as a single top node gets
        // no extra parent.
        Assert.Equal(GltfReader.MaxDepth, root.SelfAndDescendants().Count());
    }

    /// <summary>
    /// Guards against recovering rotation and scale from a combined matrix in a way that takes very
    /// short axes for zero, which would lose the turn.
    /// </summary>
    [Theory]
    [InlineData(1e-4f)]
    [InlineData(1e-6f)]
    public void A_node_keeps_its_own_rotation_and_scale_however_tiny_the_scale(float scale)
    {
        // A turn about x has only X and W, about −0.707 and 0.707 here, and the mirror on x leaves
        // both unchanged.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"car","rotation":[{{turn.X}},0,0,{{turn.W}}],"scale":[{{scale}},{{scale}},{{scale}}],"translation":[1,2,3]}]}
            """;

        var car = Read(GlbJson.Glb(json));

        AssertRotation(new Quaternion(turn.X, 0, 0, turn.W), car.Rotation);
        // Compared exactly and positive: the mirror must not end up as a negative scale.
        Assert.Equal(new Vector3(scale), car.Scale);
        Assert.Equal(new Vector3(-1, 2, 3), car.Position);
    }

    /// <summary>
    /// Does not look at warnings, so a test that cares about them must call the reader itself.
    /// </summary>
    private static ModelNode Read(byte[] glb, string rootName = "bundle0")
    {
        var result = GltfReader.Read(glb, rootName);
        Assert.True(result.Succeeded, result.Failure);
        return result.Value!;
    }

    /// <summary>A binary glTF's JSON and binary chunk apart, as publishing hands them over; anything else whole, as JSON.</summary>
    private static (byte[] Json, byte[]? Binary) Chunks(byte[] glb)
    {
        try
        {
            var chunks = GlbChunks.Split(glb);
            return (chunks.Json.ToArray(), chunks.Binary?.ToArray());
        }
        catch (FormatException)
        {
            // Split reports bytes that are not a well-formed binary glTF with a FormatException.
            // Passing them on whole lets the measuring read refuse them itself, so the refusal can
            // be tested there too.
            return (glb, null);
        }
    }

    /// <summary>
    /// Follows the primitive's NORMAL attribute to its accessor, since the accessor's index is not
    /// fixed. It returns the live node, so a change to it changes the document.
    /// </summary>
    private static JsonNode NormalAccessor(JsonNode json) => json["accessors"]![(int)json["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"]!]!;

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{actual} is not {expected}");

    /// <summary>Nodes each holding the next, <paramref name="depth"/> of them.</summary>
    private static string Chain(int depth)
    {
        // The last node gets no children, which ends the chain: a depth of 3 gives n0 holding 1,
        // n1 holding 2, and n2 alone.
        var nodes = Enumerable.Range(0, depth).Select(i => i + 1 < depth ? $$"""{"name":"n{{i}}","children":[{{i + 1}}]}""" : $$"""{"name":"n{{i}}"}""");
        return $$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{string.Join(",", nodes)}}]}""";
    }
}

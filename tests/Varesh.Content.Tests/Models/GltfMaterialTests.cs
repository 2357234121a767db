/*
 * Checks what GltfReader makes of glTF materials, texture mappings, second coordinate sets and
 * tangents. Tests build bytes from one test triangle, with WithMaterial swapping in material JSON
 * and WithAttributes adding vertex data, then read them and compare the resulting MeshMaterial or
 * Mesh. Two tests read sample models instead. The private Read helpers also demand a result
 * without warnings, so tests that expect warnings call GltfReader directly. The tangent tests
 * reduce a triangle to a sign through Side, which lets file data and mirrored scene data be
 * compared without converting coordinates.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Varesh.Content.Models;
using AlphaMode = Varesh.Content.Models.AlphaMode;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Content.Tests.Models;

public sealed class GltfMaterialTests
{
    /// <summary>
    /// Each row holds a label, the material's JSON, a selector and the value it must yield. The
    /// selector's result is boxed and compared by value, so the expected tuple needs the same
    /// element types: 1f and not 1 for a float. For the emissive row, [1, 0.5, 0] times a strength
    /// of 4 gives (4, 2, 0).
    /// </summary>
    public static TheoryData<string, string, Func<MeshMaterial, object>, object> Values => new()
    {
        { "absent factors are glTF's defaults: fully metallic and rough, opaque", """{"pbrMetallicRoughness":{}}""",
            m => (m.MetallicFactor, m.RoughnessFactor, m.AlphaMode, m.AlphaCutoff, m.DoubleSided, m.Unlit), (1f, 1f, AlphaMode.Opaque, 0.5f, false, false) },
        { "given factors", """{"pbrMetallicRoughness":{"baseColorFactor":[0.5,0.25,1,0.5],"metallicFactor":0.25,"roughnessFactor":0.6}}""",
            m => (m.BaseColorFactor, m.MetallicFactor, m.RoughnessFactor), (new Vector4(0.5f, 0.25f, 1, 0.5f), 0.25f, 0.6f) },
        { "mask with its cutoff", """{"alphaMode":"MASK","alphaCutoff":0.3}""", m => (m.AlphaMode, m.AlphaCutoff), (AlphaMode.Mask, 0.3f) },
        { "blend, double-sided", """{"alphaMode":"BLEND","doubleSided":true}""", m => (m.AlphaMode, m.DoubleSided), (AlphaMode.Blend, true) },
        { "emissive strength multiplies the factor", """{"emissiveFactor":[1,0.5,0],"extensions":{"KHR_materials_emissive_strength":{"emissiveStrength":4}}}""",
            m => m.EmissiveFactor, new Vector3(4, 2, 0) },
        { "unlit", """{"extensions":{"KHR_materials_unlit":{}}}""", m => m.Unlit, true },
        { "occlusion strength and normal scale", """{"occlusionTexture":{"index":0,"strength":0.5},"normalTexture":{"index":0,"scale":2}}""",
            m => (m.OcclusionStrength, m.NormalScale), (0.5f, 2f) },
        { "metallic-roughness texture on the second coordinate set", """{"pbrMetallicRoughness":{"metallicRoughnessTexture":{"index":0,"texCoord":1}}}""",
            m => (m.MetallicRoughnessTexture is not null, m.MetallicRoughnessMapping), (true, TextureMapping.Default with { TexCoord = 1 }) },
        { "a texture transform, its coordinate set overriding the texture's", """{"pbrMetallicRoughness":{"baseColorTexture":{"index":0,"texCoord":0,"extensions":{"KHR_texture_transform":{"offset":[0.5,0],"rotation":0.3,"scale":[2,3],"texCoord":1}}}}}""",
            m => m.TextureMapping, new TextureMapping(1, new Vector2(0.5f, 0), 0.3f, new Vector2(2, 3)) },
        { "a transform on the emissive texture alone", """{"emissiveTexture":{"index":0,"extensions":{"KHR_texture_transform":{"scale":[4,4]}}}}""",
            m => (m.EmissiveMapping, m.TextureMapping), (new TextureMapping(0, Vector2.Zero, 0, new Vector2(4, 4)), TextureMapping.Default) },
    };

    /// <summary>
    /// Valid materials must come over without a warning as well as with the right values, so a new
    /// warning for legal input breaks these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_material_comes_over_as_the_file_gives_it(string what, string material, Func<MeshMaterial, object> actual, object expected)
    {
        var result = GltfReader.Read(WithMaterial(material), "model");
        Assert.True(result.Succeeded, result.Failure);
        // The triangle's mesh hangs on the root's first child, not on the root itself.
        Assert.Equal(expected, actual(result.Value.Children[0].Meshes[0].Material));
        // Written as a condition and not as Assert.Empty so that the row's label is shown on
        // failure.
        Assert.True(result.Warnings.Count == 0, what);
    }

    /// <summary>
    /// Each row pairs a material outside the accepted range with the mended value and the exact
    /// warnings. Two faults in one material share a single line, joined by a semicolon, as the
    /// first row shows. Emissive strength and alpha cutoff are bounded only from below; a strength
    /// of -1 becomes 0, which turns the factor [1, 1, 1] into zero.
    /// </summary>
    public static TheoryData<string, Func<MeshMaterial, object>, object, string[]> Mended => new()
    {
        { """{"pbrMetallicRoughness":{"metallicFactor":1.5,"roughnessFactor":-0.5}}""", m => (m.MetallicFactor, m.RoughnessFactor), (1f, 0f),
            ["material \"paint\": metallicFactor 1.5 is outside 0..1, clamped to 1; roughnessFactor -0.5 is outside 0..1, clamped to 0"] },
        { """{"pbrMetallicRoughness":{"baseColorFactor":[2,0.5,0.5,1]}}""", m => m.BaseColorFactor, new Vector4(1, 0.5f, 0.5f, 1),
            ["material \"paint\": baseColorFactor [2, 0.5, 0.5, 1] is outside 0..1, clamped to [1, 0.5, 0.5, 1]"] },
        { """{"emissiveFactor":[1,1,1],"extensions":{"KHR_materials_emissive_strength":{"emissiveStrength":-1}}}""", m => m.EmissiveFactor, Vector3.Zero,
            ["material \"paint\": emissiveStrength -1 is outside 0 and up, clamped to 0"] },
        { """{"alphaMode":"MASK","alphaCutoff":-0.25}""", m => m.AlphaCutoff, 0f, ["material \"paint\": alphaCutoff -0.25 is outside 0 and up, clamped to 0"] },
        { """{"pbrMetallicRoughness":{"baseColorTexture":{"index":0,"texCoord":2}}}""", m => (m.Texture is not null, m.TextureMapping.TexCoord), (true, 0),
            ["material \"paint\": its base colour texture uses TEXCOORD_2, which is not read; the first set is used"] },
    };

    /// <summary>
    /// The read still succeeds, because a value out of range is no reason to refuse a model.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mended))]
    public void A_material_out_of_range_is_mended_with_one_line(string material, Func<MeshMaterial, object> actual, object expected, string[] warnings)
    {
        var result = GltfReader.Read(WithMaterial(material), "model");
        Assert.True(result.Succeeded, result.Failure);
        Assert.Equal(expected, actual(result.Value.Children[0].Meshes[0].Material));
        // Compares the whole list, so a changed wording, a second line or a missing one fails.
        Assert.Equal(warnings, result.Warnings);
    }

    /// <summary>
    /// Each row damages the JSON of a finished model in place and names a part of the warning that
    /// must follow.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> BrokenTextures => new()
    {
        { "a texture without an image", json => json["textures"]![0]!.AsObject().Remove("source"), "texture 0 has no image; the materials using it are drawn without it" },
        // The image points at the triangle's positions: bytes, but no picture.
        { "an image that is not a picture", json => json["images"]![0]!["bufferView"] = 0, "image 0 is not a picture that can be read" },
    };

    /// <summary>
    /// A broken picture costs the material only its textures: the read succeeds and the other
    /// factors stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTextures))]
    public void A_texture_that_is_missing_or_not_a_picture_is_left_out_with_one_line(string what, Action<JsonNode> damage, string warning)
    {
        // The file is edited twice: WithMaterial first puts in a material whose base colour and
        // emissive both use texture 0, then the damage is applied to that result.
        var glb = GlbJson.Edited(WithMaterial("""{"pbrMetallicRoughness":{"baseColorTexture":{"index":0},"metallicFactor":0.5},"emissiveTexture":{"index":0}}"""), damage);
        var result = GltfReader.Read(glb, "model");
        Assert.True(result.Succeeded, result.Failure);
        var material = result.Value.Children[0].Meshes[0].Material;
        Assert.Null(material.Texture);
        Assert.Null(material.EmissiveTexture);
        // 0.5 differs from glTF's default of 1, so this shows the given material survived and was
        // not replaced by a default one.
        Assert.Equal(0.5f, material.MetallicFactor);
        // Two textures of the material use it: one line all the same.
        Assert.True(result.Warnings.Count == 1 && result.Warnings[0].Contains(warning, StringComparison.Ordinal), $"{what}: {string.Join(" | ", result.Warnings)}");
    }

    /// <summary>
    /// A second coordinate set is kept only when it has one entry per vertex. The mismatched set is
    /// dropped without a warning, since Read would fail on one.
    /// </summary>
    [Fact]
    public void The_second_coordinate_set_comes_over_and_a_mismatched_one_is_dropped()
    {
        var uvs1 = new Vector2[] { new(0, 0), new(0.5f, 0), new(0, 0.5f) };
        var mesh = Read(WithAttributes(("TEXCOORD_1", uvs1)));
        Assert.Equal(uvs1, mesh.Uvs1!);
        Assert.Null(mesh.Tangents);
        // The accessor's index is looked up through the primitive's attributes, so the test does
        // not depend on the order in which accessors are written. A count of 2 against three
        // vertices makes the mismatch while the data stays long enough.
        var short1 = GlbJson.Edited(WithAttributes(("TEXCOORD_1", uvs1)), json =>
            json["accessors"]![(int)json["meshes"]![0]!["primitives"]![0]!["attributes"]!["TEXCOORD_1"]!]!["count"] = 2);
        Assert.Null(Read(short1).Uvs1);
    }

    /// <summary>
    /// The bitangent found from the texture coordinates (the way v runs across the triangle) and the
    /// one from cross(normal, tangent) × W agree in the file; they must agree the same way once the
    /// mesh is mirrored into the scene, whichever sign the file gives.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Tangents_are_mirrored_with_their_bitangent_sign_so_the_bitangent_keeps_its_side(float w)
    {
        // With corners at (0,0,0), (1,0,0) and (0,1,0), u grows along +x, which matches the
        // tangent, while v falls from 1 to 0 as y rises.
        var uvs = new Vector2[] { new(0, 1), new(1, 1), new(0, 0) };
        var tangents = Enumerable.Repeat(new Vector4(1, 0, 0, w), 3).ToArray();
        var mesh = Read(WithAttributes(("TEXCOORD_0", uvs), ("TANGENT", tangents)));

        // Mirroring on x turns the tangent round, and a mirror also reverses the sense of a cross
        // product, so W must change sign too. For w = 1 the file has cross(+z, +x) × 1 = +y; the
        // scene has cross(+z, −x) × −1 = +y, the same side. Negating only one of the two would
        // flip it.
        Assert.All(mesh.Tangents!, t => Assert.Equal(new Vector4(-1, 0, 0, -w), t));
        // In the file: positions (0,0,0), (1,0,0), (0,1,0), normal +z; v grows toward −y.
        var fileSide = MathF.Sign(Vector3.Dot(Vector3.Cross(Vector3.UnitZ, Vector3.UnitX) * w, -Vector3.UnitY));
        Assert.Equal(fileSide, BitangentSides(mesh).Single());
    }

    [SampleModelFact]
    public void The_mirrored_normal_map_sample_keeps_every_bitangent_on_the_side_its_file_gives()
    {
        var glb = SampleModels.Glb("NormalTangentMirrorTest.glb");
        // The same bytes are parsed with SharpGLTF directly, so the expected sides come from the
        // file's own numbers and not from the reader under test.
        var model = ModelRoot.ParseGLB(glb);
        var primitive = model.LogicalMeshes[0].Primitives[0];
        var filePositions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var fileNormals = primitive.GetVertexAccessor("NORMAL").AsVector3Array();
        var fileTangents = primitive.GetVertexAccessor("TANGENT").AsVector4Array();
        var fileUvs = primitive.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        var fileTriangles = primitive.GetTriangleIndices().Select(t => new[] { t.A, t.B, t.C }).ToArray();
        // One side per triangle, in the file's order.
        var fileSides = fileTriangles.Select(t => Side(t, i => filePositions[i], i => fileNormals[i], i => fileTangents[i], i => fileUvs[i])).ToArray();
        // The sample mirrors its texture on purpose: its tangents' signs differ, and a sign lost in the read shows.
        Assert.Contains(fileTangents, t => t.W > 0);
        Assert.Contains(fileTangents, t => t.W < 0);

        // Nodes may share a mesh, hence Distinct before asking for exactly one.
        var mesh = Assert.Single(Read(glb, all: true).SelectMany(n => n.Meshes).Distinct());
        // The comparison goes triangle by triangle, so the reader must keep the triangles' order;
        // the order of corners within one may change.
        Assert.Equal(fileSides, BitangentSides(mesh));
    }

    /// <summary>
    /// The extension's sample places a marker where its arrow must point once the transform is
    /// applied, one where it points untransformed, and one for a rotation the wrong way round. The
    /// texture point under the arrow's untransformed marker must be what the correct markers' points map to.
    /// </summary>
    [SampleModelFact]
    public void Texture_transforms_send_the_samples_correct_markers_to_where_the_arrow_points()
    {
        var root = Read(SampleModels.Glb("TextureTransformTest/TextureTransformTest.gltf"), all: true).ToList();
        // Single throws when a name is missing or occurs twice, so a marker cannot be mistaken for
        // another.
        ModelNode Node(string name) => root.Single(n => n.Name == name);
        // Markers sit on the quad's plane; the quad runs from (−0.5, 0.5) at uv (0, 0) to (0.5, −0.5) at uv (1, 1), mirrored on x.
        static Vector2 Uv(ModelNode marker) => new(0.5f - marker.Position.X, 0.5f - marker.Position.Y);
        // All three quads are measured against this one point of the texture.
        var arrowPoint = Uv(Node("Rotation - Not Supported"));

        // Rotation and scale are tried alone before the combined transform, so a failure tells
        // which part is wrong.
        foreach (var (quad, marker) in new[] { ("Rotation", "Rotation - Correct"), ("Scale", "Scale - Correct"), ("All", "All - Correct") })
        {
            var mapping = Node(quad).Meshes[0].Material.TextureMapping;
            // Without this, a transform lost in the read would show only as a distance that is too
            // large.
            Assert.True(mapping.HasTransform, quad);
            var mapped = Vector2.Transform(Uv(Node(marker)), mapping.Matrix);
            Assert.True(Vector2.Distance(arrowPoint, mapped) < 0.05f, $"{quad}: {mapped} is not {arrowPoint}");
        }
        // The counter-check: the marker for the wrong direction must land well away from the
        // arrow, which a rotation applied with the opposite sign would not give.
        var wrongWay = Vector2.Transform(Uv(Node("Rotation - Error")), Node("Rotation").Meshes[0].Material.TextureMapping.Matrix);
        Assert.True(Vector2.Distance(arrowPoint, wrongWay) > 0.3f);
    }

    /// <summary>
    /// The uneven scale makes the order visible: rotating before scaling would send (1, 1) to (1,
    /// −1), then (2, −3), and end at (2.25, −2.5).
    /// </summary>
    [Fact]
    public void Texture_mapping_is_scale_then_rotation_then_offset()
    {
        var mapping = new TextureMapping(0, new Vector2(0.25f, 0.5f), MathF.PI / 2, new Vector2(2, 3));
        // (1, 1) scaled to (2, 3); a quarter turn sends u to −v and v to u: (3, −2); then offset.
        var mapped = Vector2.Transform(Vector2.One, mapping.Matrix);
        // A tolerance is needed because the cosine of a quarter turn is not exactly zero in
        // floats.
        Assert.True(Vector2.Distance(new Vector2(3.25f, -1.5f), mapped) < 1e-5f, mapped.ToString());
        Assert.Equal(Vector2.One, Vector2.Transform(Vector2.One, TextureMapping.Default.Matrix));
    }

    /// <summary>For each triangle, whether cross(normal, tangent) × W points the way v grows (1) or against it (−1).</summary>
    private static int[] BitangentSides(Mesh mesh) =>
        Enumerable.Range(0, mesh.Indices.Length / 3)
            .Select(t => Side(mesh.Indices[(t * 3)..(t * 3 + 3)], i => mesh.Positions[i], i => mesh.Normals![i], i => mesh.Tangents![i], i => mesh.Uvs![i]))
            .ToArray();

    /// <summary>
    /// Takes its data through functions so that the same arithmetic serves the file's accessors and
    /// the mesh's arrays. Swapping two corners negates both the area and the edge sum, so the
    /// direction of v does not depend on the winding. Gives 1, −1, or 0 when no side can be told.
    /// </summary>
    private static int Side(IReadOnlyList<int> corners, Func<int, Vector3> position, Func<int, Vector3> normal, Func<int, Vector4> tangent, Func<int, Vector2> uv)
    {
        var (a, b, c) = (corners[0], corners[1], corners[2]);
        var (e1, e2) = (position(b) - position(a), position(c) - position(a));
        var (d1, d2) = (uv(b) - uv(a), uv(c) - uv(a));
        // The surface's direction of growing v, from the triangle's edges and their uv steps.
        var area = d1.X * d2.Y - d2.X * d1.Y;
        // A triangle without area in the texture has no direction of v. Dividing by zero could
        // give NaN, for which Math.Sign throws.
        if (MathF.Abs(area) < 1e-12f) return 0;
        // For the test triangle the uv steps are (1, 0) and (0, −1), so the area is −1 and the
        // result (e2 × 1 − e1 × 0) / −1 = (0, −1, 0): v grows toward −y.
        var alongV = (e2 * d1.X - e1 * d2.X) / area;
        // Only the first corner's tangent and normal are used, so a triangle whose corners
        // disagree in sign is judged by that corner alone.
        var t = tangent(a);
        return Math.Sign(Vector3.Dot(Vector3.Cross(normal(a), new Vector3(t.X, t.Y, t.Z)) * t.W, alongV));
    }

    /// <summary>
    /// Fails unless the model holds exactly one mesh, however many nodes share it.
    /// </summary>
    private static Mesh Read(byte[] glb) => Read(glb, all: true).SelectMany(n => n.Meshes).Distinct().Single();

    /// <summary>
    /// Gives the root and its descendants, or the root alone. There is no yield here, so the checks
    /// run at the call and not when the nodes are enumerated.
    /// </summary>
    private static IEnumerable<ModelNode> Read(byte[] glb, bool all)
    {
        var result = GltfReader.Read(glb, "model");
        Assert.True(result.Succeeded, result.Failure);
        Assert.Empty(result.Warnings);
        return all ? result.Value.SelfAndDescendants() : [result.Value];
    }

    /// <summary>The test triangle with a two-by-two picture as image 0 (texture 0) and its material replaced by <paramref name="material"/>.</summary>
    private static byte[] WithMaterial(string material)
    {
        // Setting a texture through SharpGLTF is what puts image 0 and texture 0 into the file;
        // the material it was set on is thrown away below.
        var glb = TestModels.Triangle("statue", tweak: (model, _) =>
            model.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng))));
        return GlbJson.Edited(glb, json =>
        {
            var replaced = JsonNode.Parse(material)!.AsObject();
            // The warnings name the material, so the expected texts rely on this name.
            replaced["name"] = "paint";
            json["materials"]![0] = replaced;
            // All three extensions are declared whichever of them the material uses, so the rows
            // need not list their own.
            json["extensionsUsed"] = new JsonArray("KHR_materials_emissive_strength", "KHR_materials_unlit", "KHR_texture_transform");
        });
    }

    /// <summary>The test triangle with extra vertex attributes.</summary>
    private static byte[] WithAttributes(params (string Name, Array Values)[] attributes) =>
        TestModels.Triangle("statue", tweak: (model, _) =>
        {
            var primitive = model.LogicalMeshes[0].Primitives[0];
            foreach (var (name, values) in attributes)
            {
                // The format must match the array's element type, because the bytes are the packed
                // floats as they lie in memory. Another vector type needs its own case here.
                var (bytes, format) = values switch
                {
                    Vector2[] v2 => (MemoryMarshal.AsBytes(v2.AsSpan()).ToArray(), SharpGLTF.Memory.AttributeFormat.Float2),
                    Vector4[] v4 => (MemoryMarshal.AsBytes(v4.AsSpan()).ToArray(), SharpGLTF.Memory.AttributeFormat.Float4),
                    _ => throw new ArgumentException(name),
                };
                var accessor = model.CreateAccessor();
                // The length is the number of vertices, not of floats or bytes; it should equal
                // the triangle's three unless a mismatch is wanted.
                accessor.SetVertexData(model.UseBufferView(bytes), 0, values.Length, format);
                primitive.SetVertexAccessor(name, accessor);
            }
        });
}

using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Varesh.Content.Models;
using Varesh.Content.Models.Animation;

namespace Varesh.Content.Tests.Models;

public sealed class GltfAnimationTests
{
    private static readonly Quaternion QuarterAboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [Fact]
    public void Animations_come_over_with_their_names_lengths_and_values_in_the_scenes_space()
    {
        var root = Read(TestModels.Triangle("lamp", tweak: (model, _) =>
        {
            var body = model.LogicalNodes.Single(n => n.Name == "body");
            var sway = model.CreateAnimation("Sway");
            sway.CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0] = new(1, 2, 3), [2] = new(3, 2, 3) });
            sway.CreateRotationChannel(body, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [2] = QuarterAboutZ });
        })).Root;

        var animation = Assert.Single(root.Animations);
        Assert.Equal(("Sway", 2f), (animation.Name, animation.Duration));
        var pose = new ModelPose(root);
        pose.Pose(animation, 1);
        var body = root.Children[0];
        // glTF (2, 2, 3) mirrored on x; a turn about z is mirrored to the other way round.
        var world = pose.World(body);
        Assert.True(Vector3.Distance(new Vector3(-2, 2, 3), world.Translation) < 1e-5f, world.Translation.ToString());
        var expected = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 4));
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitX, expected), Vector3.TransformNormal(Vector3.UnitX, world)) < 1e-5f);
    }

    public static TheoryData<string, Action<JsonNode>, string> BadAnimations => new()
    {
        { "key times that do not increase", json => Sampler(json)["input"] = Named(json, "backwards"), "do not increase" },
        { "fewer values than keys", json => json["accessors"]![(int)Sampler(json)["output"]!]!["count"] = 1, "1 values for 2 keys" },
        { "a target that does not exist", json => json["animations"]![0]!["channels"]![0]!["target"]!["node"] = 99, "target node 99 does not exist" },
        { "a sampler that does not exist", json => json["animations"]![0]!["channels"]![0]!["sampler"] = 5, "sampler 5 does not exist" },
        { "only what the app does not animate", json => json["animations"]![0]!["channels"]![0]!["target"]!["path"] = "pointer", "moves nothing the app animates" },
    };

    [Theory]
    [MemberData(nameof(BadAnimations))]
    public void A_broken_animation_is_left_out_with_one_line_and_the_model_rests(string what, Action<JsonNode> damage, string reason)
    {
        var glb = GlbJson.Edited(TestModels.Triangle("lamp", tweak: (model, _) =>
        {
            model.CreateAnimation("Sway").CreateTranslationChannel(model.LogicalNodes.Single(n => n.Name == "body"),
                new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.One });
            // Key times going back, for a sampler to be pointed at.
            var bytes = MemoryMarshal.AsBytes(new float[] { 1, 0 }.AsSpan()).ToArray();
            var backwards = model.CreateAccessor("backwards");
            backwards.SetData(model.UseBufferView(bytes), 0, 2, SharpGLTF.Memory.AttributeFormat.Float1);
        }), damage);

        var (root, warnings) = Read(glb, expectWarnings: true);

        Assert.Empty(root.Animations);
        var warning = Assert.Single(warnings);
        Assert.True(warning.StartsWith("animation \"Sway\": ", StringComparison.Ordinal) && warning.Contains(reason, StringComparison.Ordinal), $"{what}: {warning}");
    }

    /// <summary>
    /// Two bones: the hip at the origin, the knee a metre up. A vertex half a metre above the knee
    /// that follows both equally goes half way between where each bone takes it when the knee
    /// turns a quarter about z: the hip leaves it at (0, 1.5, 0), the knee swings it to (−0.5, 1, 0).
    /// </summary>
    [Fact]
    public void A_two_bone_skin_moves_its_vertices_by_the_weighted_joints()
    {
        var (root, _) = Read(TestModels.TwoBoneLeg());
        var leg = root.SelfAndDescendants().Single(n => n.Name == "leg");
        Assert.Equal(2, leg.Skin!.Joints.Count);

        var pose = new ModelPose(root);
        pose.Pose(root.Animations[0], 1);
        var joints = new Matrix4x4[2];
        pose.JointMatrices(leg, joints);
        var mesh = leg.Meshes[0];
        var positions = new Vector3[mesh.Positions.Length];
        MeshDeformer.Deform(mesh, [], joints, positions, [], []);

        // glTF's positions mirrored on x: the hip's vertex stays, the knee's swings, the shared one goes half way.
        Vector3[] expected = [new(0, 0.5f, 0), new(0.5f, 1, 0), new(0.25f, 1.25f, 0)];
        for (var v = 0; v < expected.Length; v++)
            Assert.True(Vector3.Distance(expected[v], Vector3.Transform(positions[v], pose.World(leg))) < 1e-5f, $"vertex {v}: {positions[v]}");
    }

    public static TheoryData<string, Action<JsonNode>, string> BadSkins => new()
    {
        { "a joint named twice", json => json["skins"]![0]!["joints"] = new JsonArray(1, 1), "skin \"legSkin\": it names a joint twice" },
        { "a joint outside the scene", json => json["skins"]![0]!["joints"]![1] = 99, "skin \"legSkin\": its joint 99 is not a node of the scene" },
        { "joint indices past the skin", json => json["skins"]![0]!["joints"] = new JsonArray(1), "node \"leg\": its mesh names joint 1, past the skin's 1" },
    };

    [Theory]
    [MemberData(nameof(BadSkins))]
    public void A_broken_skin_leaves_its_meshes_at_rest_with_one_line(string what, Action<JsonNode> damage, string warning)
    {
        var (root, warnings) = Read(GlbJson.Edited(TestModels.TwoBoneLeg(), json =>
        {
            damage(json);
            json["skins"]![0]!.AsObject().Remove("inverseBindMatrices");
        }), expectWarnings: true);

        Assert.Null(root.SelfAndDescendants().Single(n => n.Name == "leg").Skin);
        Assert.True(warnings.Count == 1 && warnings[0].StartsWith(warning, StringComparison.Ordinal), $"{what}: {string.Join(" | ", warnings)}");
    }

    [Fact]
    public void Morph_targets_blend_by_the_nodes_weights_and_the_animations()
    {
        var (root, _) = Read(TestModels.Triangle("bloom", tweak: (model, _) =>
        {
            var body = model.LogicalNodes.Single(n => n.Name == "body");
            var primitive = model.LogicalMeshes[0].Primitives[0];
            var lift = Accessor(model, [new(0, 1, 0), new(0, 1, 0), new(0, 1, 0)]);
            var widen = Accessor(model, [new(1, 0, 0), Vector3.Zero, Vector3.Zero]);
            primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = lift });
            primitive.SetMorphTargetAccessors(1, new Dictionary<string, Accessor> { ["POSITION"] = widen });
            model.LogicalMeshes[0].SetMorphWeights(SharpGLTF.Transforms.SparseWeight8.Create(0.5f, 0));
            model.CreateAnimation("Open").CreateMorphChannel(body, new Dictionary<float, float[]> { [0] = [0, 0], [1] = [1, 1] }, 2);
        }));
        var body = root.Children[0];
        var mesh = body.Meshes[0];
        Assert.Equal([0.5f, 0], mesh.MorphWeights);

        var pose = new ModelPose(root);
        Assert.Equal([0.5f, 0], pose.Weights(body).ToArray());
        pose.Pose(root.Animations[0], 0.25f);
        Assert.Equal([0.25f, 0.25f], pose.Weights(body).ToArray());
        var positions = new Vector3[3];
        MeshDeformer.Deform(mesh, pose.Weights(body), [], positions, [], []);
        // The first corner (glTF (0,0,0)) lifts a quarter and widens a quarter, mirrored on x.
        Assert.True(Vector3.Distance(new Vector3(-0.25f, 0.25f, 0), positions[0]) < 1e-5f, positions[0].ToString());
    }

    [Fact]
    public void More_morph_targets_than_the_app_blends_leave_the_part_in_its_rest_shape_with_one_line()
    {
        var (root, warnings) = Read(TestModels.Triangle("bloom", tweak: (model, _) =>
        {
            var primitive = model.LogicalMeshes[0].Primitives[0];
            var lift = Accessor(model, [new(0, 1, 0), new(0, 1, 0), new(0, 1, 0)]);
            for (var t = 0; t <= GltfReader.MaxMorphTargets; t++)
                primitive.SetMorphTargetAccessors(t, new Dictionary<string, Accessor> { ["POSITION"] = lift });
        }), expectWarnings: true);

        Assert.Empty(root.Children[0].Meshes[0].MorphTargets);
        Assert.Equal($"mesh \"triangle\": {GltfReader.MaxMorphTargets + 1} morph targets, more than the {GltfReader.MaxMorphTargets} the app blends; it is shown in its rest shape", Assert.Single(warnings));
    }

    [Fact]
    public void Bounds_over_an_animation_hold_where_it_moves()
    {
        var (root, _) = Read(TestModels.TwoBoneLeg());
        var rest = ModelPose.Bounds(root, null);
        var moving = ModelPose.Bounds(root, root.Animations[0]);
        Assert.Equal(1.5f, rest.Max.Y, 4);
        // At rest the leg is a line on x = 0; swung, its knee's vertex reaches half a metre out.
        Assert.Equal(0, rest.Max.X, 4);
        Assert.Equal(0.5f, moving.Max.X, 3);
    }

    [SampleModelFact]
    public void The_animated_samples_read_with_their_animations_skins_and_targets()
    {
        var (fox, _) = Read(SampleModels.Glb("Fox.glb"));
        Assert.Equal(["Survey", "Walk", "Run"], fox.Animations.Select(a => a.Name));
        Assert.Equal(24, fox.SelfAndDescendants().Single(n => n.Skin is not null).Skin!.Joints.Count);
        var (cube, _) = Read(SampleModels.Glb("AnimatedMorphCube.glb"));
        Assert.Equal(2, cube.SelfAndDescendants().SelectMany(n => n.Meshes).First().MorphTargets.Count);
        var (interpolation, _) = Read(SampleModels.Glb("InterpolationTest.glb"));
        Assert.Equal(9, interpolation.Animations.Count);

        // The fox runs: over its run it reaches further than it stands.
        var standing = ModelPose.Bounds(fox, null);
        var running = ModelPose.Bounds(fox, fox.Animations[2]);
        Assert.True(running.Max.Z - running.Min.Z > standing.Max.Z - standing.Min.Z, $"{running} within {standing}");
    }

    private static Accessor Accessor(ModelRoot model, Vector3[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes), 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    private static JsonNode Sampler(JsonNode json) => json["animations"]![0]!["samplers"]![0]!;

    private static int Named(JsonNode json, string accessor) => json["accessors"]!.AsArray().Select((a, i) => (a, i)).Single(x => (string?)x.a!["name"] == accessor).i;

    private static (ModelNode Root, IReadOnlyList<string> Warnings) Read(byte[] glb, bool expectWarnings = false)
    {
        var result = GltfReader.Read(glb, "model");
        Assert.True(result.Succeeded, result.Failure);
        if (!expectWarnings) Assert.Empty(result.Warnings);
        return (result.Value, result.Warnings);
    }
}

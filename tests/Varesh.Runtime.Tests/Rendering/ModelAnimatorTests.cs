using System.Text.Json.Nodes;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.Runtime.Tests.Rendering;

public sealed class ModelAnimatorTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create(fixedStep: 0.25);

    public void Dispose() => _test.Dispose();

    /// <summary>"Sway" moves the body from glTF (1, 2, 3) to (3, 2, 3) over two seconds; "Rise" lifts it from y 2 to 4.</summary>
    private static byte[] Swaying(JsonNode? rootExtras = null) => TestModels.Triangle("lamp", tweak: (model, root) =>
    {
        var body = model.LogicalNodes.Single(n => n.Name == "body");
        model.CreateAnimation("Sway").CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0] = new(1, 2, 3), [2] = new(3, 2, 3) });
        model.CreateAnimation("Rise").CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0] = new(1, 2, 3), [2] = new(1, 4, 3) });
        root.Extras = rootExtras;
    });

    [Fact]
    public void A_placed_copy_plays_its_first_animation_in_a_loop_and_its_source_stays_at_rest()
    {
        var scene = _test.Load(_ => { });
        var source = Read(Swaying()).Instantiate(scene, active: false);
        var copy = scene.Copy(source, new Vector3(5, 0, 0), Quaternion.Identity);
        copy.SetActive(true);

        _test.RunFrames(4); // the first frame starts it and advances a step: a second in
        Assert.Equal("Sway", copy.GetComponent<ModelAnimator>()!.Current!.Name);
        AssertNear(new Vector3(-2, 2, 3), copy.Children[0].LocalPosition);
        Assert.Equal(new Vector3(-1, 2, 3), source.Children[0].LocalPosition);

        _test.RunFrames(6); // 2.5 s: round again to half a second in
        AssertNear(new Vector3(-1.5f, 2, 3), copy.Children[0].LocalPosition);
        // The placement is the root's, kept under the animation.
        Assert.Equal(new Vector3(5, 0, 0), copy.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_animation_its_content_names_is_played(bool underAPlainHolder)
    {
        var scene = _test.Load(_ => { });
        var node = Read(Swaying(new JsonObject { [ModelAnimator.AnimationKey] = "Rise" }));
        // Publishing may hold the content's root under a plain one: the name is found below it.
        var root = underAPlainHolder ? new ModelNode("holder") { Children = [node], Animations = node.Animations } : node;
        var model = root.Instantiate(scene);
        var lamp = underAPlainHolder ? model.Children[0] : model;

        _test.RunFrames(4);

        Assert.Equal("Rise", model.GetComponent<ModelAnimator>()!.Current!.Name);
        AssertNear(new Vector3(-1, 3, 3), lamp.Children[0].LocalPosition);
    }

    [Theory]
    [InlineData(null, "Sway")]
    [InlineData("Rise", "Rise")]
    [InlineData("Fly", "Sway")]
    public void The_animation_played_when_placed_is_the_one_the_content_names_else_the_first(string? named, string played)
    {
        var extras = named is null ? null : new JsonObject { [ModelAnimator.AnimationKey] = named };

        Assert.Equal(played, ModelAnimator.PlayedWhenPlaced(Read(Swaying(extras)))!.Name);
    }

    [Fact]
    public void A_gesture_on_an_animated_object_acts_on_top_of_the_animation()
    {
        var scene = _test.Load(_ => { });
        var model = Read(Swaying()).Instantiate(scene);
        var body = model.Children[0];
        _test.RunFrames(2);

        // A pinch doubles the body and something lifts it by a metre between two frames.
        body.LocalScale *= 2;
        body.LocalPosition += Vector3.UnitY;
        _test.RunFrames(2);

        AssertNear(new Vector3(-2, 3, 3), body.LocalPosition);
        AssertNear(new Vector3(2), body.LocalScale);
    }

    [Fact]
    public void A_skinned_mesh_is_drawn_as_its_joints_put_it()
    {
        var scene = _test.Load(_ => { });
        var model = Read(TestModels.TwoBoneLeg()).Instantiate(scene);
        var animator = model.GetComponent<ModelAnimator>()!;
        _test.RunFrames(1);

        animator.Time = 1;
        animator.Paused = true;
        animator.Evaluate();

        var leg = model.Children.Single(c => c.Name == "leg").GetComponent<MeshView>()!;
        Assert.NotSame(leg.Mesh, leg.Drawn);
        Vector3[] expected = [new(0, 0.5f, 0), new(0.5f, 1, 0), new(0.25f, 1.25f, 0)];
        for (var v = 0; v < expected.Length; v++) AssertNear(expected[v], leg.Drawn!.Positions[v]);
    }

    [Fact]
    public void A_paused_or_resting_skin_is_not_deformed_again_until_it_moves()
    {
        var scene = _test.Load(_ => { });
        var model = Read(TestModels.TwoBoneLeg()).Instantiate(scene);
        var animator = model.GetComponent<ModelAnimator>()!;
        var leg = model.Children.Single(c => c.Name == "leg").GetComponent<MeshView>()!;
        _test.RunFrames(1);
        animator.Paused = true;
        _test.RunFrames(1);
        var version = leg.Drawn!.Version;

        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1); // the whole model turns: its shape stays
        _test.RunFrames(3);
        Assert.Equal(version, leg.Drawn.Version);

        animator.Paused = false;
        _test.RunFrames(1);
        Assert.NotEqual(version, leg.Drawn.Version);
    }

    [Fact]
    public void Posing_a_frame_allocates_nothing_once_playing()
    {
        var scene = _test.Load(_ => { });
        var model = Read(TestModels.TwoBoneLeg()).Instantiate(scene);
        var animator = model.GetComponent<ModelAnimator>()!;
        var leg = model.Children.Single(c => c.Name == "leg").GetComponent<MeshView>()!;
        _test.RunFrames(2);
        animator.Evaluate();
        _ = leg.Drawn;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            animator.Time = frame / 100f;
            animator.Evaluate();
            _ = leg.Drawn; // the CPU fallback's deformation too
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shadow_box_holds_the_model_over_its_whole_animation()
    {
        var scene = _test.Load(_ => { });
        var model = Read(TestModels.TwoBoneLeg()).Instantiate(scene);
        var animator = model.GetComponent<ModelAnimator>()!;
        _test.RunUntil(() => animator.WorldBounds(out _, out _));

        animator.WorldBounds(out var min, out var max);
        // Straight, the leg stands on x = 0; bending, its knee's vertex reaches half a metre out.
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(1.5f, max.Y, 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    private static ModelNode Read(byte[] glb)
    {
        var result = GltfReader.Read(glb, "bundle0");
        Assert.True(result.Succeeded, result.Failure);
        return result.Value!;
    }
}

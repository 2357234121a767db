using Varesh.App.Ar;
using Varesh.App.Tests.Ar.Support;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Tests.Ar;

public sealed class RotatorContentTests
{
    private const string Good = """{"sensitivity":0.3,"xRotObj":"Tilt","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""";

    [Theory]
    [InlineData(Good, null)]
    [InlineData("""{"xRotObj":"Tilt","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""", "\"sensitivity\" must be a number")]
    [InlineData("""{"sensitivity":"fast","xRotObj":"Tilt","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""", "\"sensitivity\" must be a number")]
    [InlineData("""{"sensitivity":0.3,"xRotObj":"Tilt","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":1,"isScale":false}""", "\"isRotate\" must be true or false")]
    [InlineData("""{"sensitivity":0.3,"xRotObj":"Lid","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""", "names \"Lid\", which the model does not have")]
    [InlineData("""{"sensitivity":0.3,"xRotObj":"Body","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""", "must be two")]
    [InlineData("""{"sensitivity":0.3,"xRotObj":7,"yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""", "\"xRotObj\" must name a node")]
    public void A_rotator_in_a_nodes_extras_is_attached_only_with_sound_values(string values, string? complaint)
    {
        using var t = TestEngine.Create();
        var scene = t.Load(_ => { });
        var model = new ModelNode("Vase")
        {
            Extras = "{\"ObjectRotatorNew\":" + values + ",\"other\":1}",
            Children = [new ModelNode("Body") { Children = [new ModelNode("Tilt")] }],
        };
        var root = model.Instantiate(scene, active: false);

        RotatorContent.Attach(model, root, t.Engine.Log);

        var rotator = root.GetComponent<ObjectRotatorNew>();
        if (complaint is null)
        {
            Assert.NotNull(rotator);
            Assert.Equal((0.3f, -0.15f, 18f, true, false), (rotator.sensitivity, rotator.scaleFactor, rotator.autoRotFactor, rotator.isRotate, rotator.isScale));
            Assert.Same(root.Find("Body"), rotator.yRotObj);
            Assert.Same(root.Find("Body/Tilt"), rotator.xRotObj);
        }
        else
        {
            Assert.Null(rotator);
            Assert.Contains(t.Engine.Log.Entries, e => e.Text.StartsWith("The rotator of node \"Vase\" is not used", StringComparison.Ordinal) && e.Text.Contains(complaint, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"note\":\"no rotator here\"}")]
    [InlineData("[1, 2]")]
    public void Extras_without_a_rotator_attach_none_and_say_nothing(string? extras)
    {
        using var t = TestEngine.Create();
        var scene = t.Load(_ => { });
        var model = new ModelNode("Vase") { Extras = extras };
        var root = model.Instantiate(scene);
        var lines = t.Engine.Log.Entries.Count;

        RotatorContent.Attach(model, root, t.Engine.Log);

        Assert.Null(root.GetComponent<ObjectRotatorNew>());
        Assert.Equal(lines, t.Engine.Log.Entries.Count);
    }

    [Theory]
    [InlineData("bundle0", true, false)]
    [InlineData("bundle4", true, true)]
    [InlineData("bundle1", false, false)]
    public void Shipped_models_carry_the_rotator_or_not_and_the_placed_copy_turns_its_own_parts(string bundle, bool carries, bool isScale)
    {
        using var ar = new ArView();
        ar.Open(bundle).FindFloor();
        ar.Touch(ArView.LowerMiddle);
        var placed = ar.Placement.spawnedObject!;

        var rotator = placed.GetComponent<ObjectRotatorNew>();
        Assert.Equal(carries, rotator is not null);
        if (rotator is null) return;
        Assert.Equal(isScale, rotator.isScale);
        Assert.True(rotator.isRotate);
        Assert.Same(placed.Children[0], rotator.yRotObj);
        Assert.Same(placed.Children[0].Children[0], rotator.xRotObj);
        Assert.NotNull(placed.Children[0].GetComponent<PinchScaler>());
    }
}

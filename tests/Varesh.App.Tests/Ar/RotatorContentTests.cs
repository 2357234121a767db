/*
 * Checks how RotatorContent.Attach turns the "ObjectRotatorNew" entry of a model node's JSON
 * extras into a component, and how the shipped models behave with it. The first tests build a
 * small node tree, instantiate it, call Attach and then read either the component or the log. Bad
 * values must leave the object without a rotator and name the reason, while extras without the
 * entry must stay silent. The last test goes through the real AR view with each bundle and drives
 * the rotator and the pinch scaling with simulated fingers.
 */
using System.Numerics;
using Varesh.App.Ar;
using Varesh.App.Tests.Ar.Support;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Tests.Ar;

public sealed class RotatorContentTests
{
    /// <summary>
    /// A complete entry without a tilt range, which is accepted as it stands. The tilt tests cut
    /// off its closing brace and add fields to it.
    /// </summary>
    private const string Good = """{"sensitivity":0.3,"xRotObj":"Tilt","yRotObj":"Body","scaleFactor":-0.15,"autoRotFactor":18,"isRotate":true,"isScale":false}""";

    /// <summary>
    /// Each failing row departs from Good in one respect: a missing number, text for a number, 1
    /// for true, a node name the model lacks, the same node for both axes, or a number for a name.
    /// The complaint can therefore only come from that change.
    /// </summary>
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
        // The tree is instantiated before Attach runs, because the names in the extras are looked
        // up among the objects under this root.
        var root = model.Instantiate(scene, active: false);

        RotatorContent.Attach(model, root, t.Engine.Log);

        var rotator = root.GetComponent<ObjectRotatorNew>();
        if (complaint is null)
        {
            Assert.NotNull(rotator);
            Assert.Equal((0.3f, -0.15f, 18f, true, false), (rotator.sensitivity, rotator.scaleFactor, rotator.autoRotFactor, rotator.isRotate, rotator.isScale));
            // The lookup has to yield the instantiated objects themselves, with Tilt below Body,
            // so that tilting happens inside the turn.
            Assert.Same(root.Find("Body"), rotator.yRotObj);
            Assert.Same(root.Find("Body/Tilt"), rotator.xRotObj);
        }
        else
        {
            Assert.Null(rotator);
            // The message must name the node as well as the reason, so that whoever made the model
            // can find the entry.
            Assert.Contains(t.Engine.Log.Entries, e => e.Text.StartsWith("The rotator of node \"Vase\" is not used", StringComparison.Ordinal) && e.Text.Contains(complaint, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Three ways of having no rotator: no extras, an object without the key, and JSON that is not
    /// an object at all. None of them is an error.
    /// </summary>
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
        // Counted after instantiating, so that a line written by that step is not blamed on
        // Attach.
        var lines = t.Engine.Log.Entries.Count;

        RotatorContent.Attach(model, root, t.Engine.Log);

        Assert.Null(root.GetComponent<ObjectRotatorNew>());
        Assert.Equal(lines, t.Engine.Log.Entries.Count);
    }

    /// <summary>
    /// The range is optional, but its two ends come together. The failing rows give one end alone,
    /// a minimum above the maximum, and an angle below −180.
    /// </summary>
    [Theory]
    [InlineData(",\"tiltMin\":-10,\"tiltMax\":10", null)]
    [InlineData(",\"tiltMin\":-10", "\"tiltMax\" must be a number")]
    [InlineData(",\"tiltMin\":10,\"tiltMax\":-10", "less than a full turn")]
    [InlineData(",\"tiltMin\":-200,\"tiltMax\":10", "\"tiltMin\" must be an angle from −180 to 360")]
    public void A_tilt_range_in_the_extras_is_taken_only_when_it_is_a_range(string tilt, string? complaint)
    {
        // Good[..^1] drops the closing brace, the tilt fields follow, and "}}" then closes both
        // the rotator entry and the extras around it.
        using var t = TestEngine.Create();
        var scene = t.Load(_ => { });
        var model = new ModelNode("Vase")
        {
            Extras = "{\"ObjectRotatorNew\":" + Good[..^1] + tilt + "}}",
            Children = [new ModelNode("Body") { Children = [new ModelNode("Tilt")] }],
        };
        var root = model.Instantiate(scene, active: false);

        RotatorContent.Attach(model, root, t.Engine.Log);

        var rotator = root.GetComponent<ObjectRotatorNew>();
        if (complaint is null) Assert.Equal((-10f, 10f), (rotator!.tiltMin, rotator.tiltMax));
        else Assert.Contains(t.Engine.Log.Entries, e => e.Text.StartsWith("The rotator of node \"Vase\" is not used", StringComparison.Ordinal) && e.Text.Contains(complaint, StringComparison.Ordinal));
        // A bad range rejects the whole rotator; it is not attached with the range left out.
        Assert.Equal(complaint is null, rotator is not null);
    }

    /// <summary>
    /// Every shipped artefact, placed: it spins on its own, a drag turns it and tilts it only a
    /// little either way of upright, it spins again once let go, and a pinch sizes it evenly.
    /// </summary>
    [Theory]
    [InlineData("bundle0")]
    [InlineData("bundle1")]
    [InlineData("bundle2")]
    [InlineData("bundle3")]
    [InlineData("bundle4")]
    [InlineData("bundle5")]
    public void Every_shipped_artefact_stays_upright_turns_spins_and_scales_evenly(string bundle)
    {
        using var ar = new ArView();
        ar.Open(bundle).FindFloor();
        ar.Touch(ArView.LowerMiddle);
        var placed = ar.Placement.spawnedObject!;
        var rotator = placed.GetComponent<ObjectRotatorNew>()!;
        Assert.NotNull(rotator);
        // The turning node is the first child and the tilting node is that child's first child, so
        // each shipped package has to nest them in this way.
        Assert.Same(placed.Children[0], rotator.yRotObj);
        Assert.Same(placed.Children[0].Children[0], rotator.xRotObj);
        var (turn, tilt) = (rotator.yRotObj!, rotator.xRotObj!);
        var input = ar.App.Engine.Input;

        var spun = turn.LocalRotation;
        ar.App.RunFrames(10);
        Assert.NotEqual(spun, turn.LocalRotation);

        // Sideways and up, then down, far past any tilt range.
        foreach (var (dx, dy) in new[] { (12f, -12f), (0f, 24f) })
        {
            // Each drag starts again from this point. Canvas Y grows downwards, so the first drag
            // climbs 360 units while moving sideways, and the second goes 720 units straight down.
            var at = new Vector2(300, 700);
            for (var i = 0; i < 30; i++)
            {
                input.SetContact(0, at += new Vector2(dx, dy));
                ar.App.RunFrames(1);
                // The limit is checked on each frame, so a tilt that overshoots and springs back
                // fails too. The 0.01 leaves room for rounding in the angle conversion.
                Assert.InRange(Signed(tilt.LocalEulerAngles.X), -10.01f, 10.01f);
            }
            input.ReleaseContact(0);
            ar.App.RunFrames(1);
        }
        // The long pull down has to end resting on the lower limit, which also shows that the drag
        // did tilt the model.
        Assert.Equal(-10, Signed(tilt.LocalEulerAngles.X), 2);

        var still = turn.LocalRotation;
        ar.App.RunFrames(10);
        Assert.NotEqual(still, turn.LocalRotation);

        // The gap shrinks from 500 to 20 in steps of 40, evenly about x = 360. The first frame
        // sets the starting gap and the twelve after it close 480 px, so the scale falls by 0.24,
        // from 1 to 0.76.
        for (var distance = 500f; distance >= 20; distance -= 40)
        {
            input.SetContact(0, new Vector2(360 - distance / 2, 700));
            input.SetContact(1, new Vector2(360 + distance / 2, 700));
            ar.App.RunFrames(1);
        }
        input.ReleaseContact(0);
        input.ReleaseContact(1);
        ar.App.RunFrames(2);
        // 480 px closer at 0.0005 a pixel.
        Assert.True(Vector3.Distance(new Vector3(0.76f), placed.Children[0].LocalScale) < 1e-4f, $"{placed.Children[0].LocalScale}");
        // Exact equality of the three axes over the whole tree: an uneven scale on any one object
        // would distort the model.
        Assert.All(placed.SelfAndDescendants(), o => Assert.True(o.LocalScale.X == o.LocalScale.Y && o.LocalScale.Y == o.LocalScale.Z, $"{o.Name}: {o.LocalScale}"));
    }

    /// <summary>
    /// Maps an angle given from 0 to 360 onto −180 to 180, so that a range around zero can be
    /// tested: 350 becomes −10, while 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}

using System.Numerics;
using Varesh.App.Ar;
using Varesh.Runtime.Scenes;

namespace Varesh.App.Tests.Ar;

/// <summary>The gestures on a bare scene with frames of 0.02 s; fingers are given in canvas units from the top left.</summary>
public sealed class GestureTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create(fixedStep: 0.02);
    private SceneObject _model = null!;

    public void Dispose() => _t.Dispose();

    private PinchScaler Pinch()
    {
        _t.Load(scene => _model = scene.CreateObject("Body"));
        var pinch = _model.AddComponent<PinchScaler>();
        _t.RunFrames(1);
        return pinch;
    }

    /// <summary>A rotator on the root, turning "Turn" and tilting "Tilt" inside it.</summary>
    private (ObjectRotatorNew Rotator, SceneObject Turn, SceneObject Tilt) Rotator(bool isScale, bool isRotate = true)
    {
        SceneObject turn = null!, tilt = null!;
        _t.Load(scene =>
        {
            _model = scene.CreateObject("Model");
            turn = _model.CreateChild("Turn");
            tilt = turn.CreateChild("Tilt");
        });
        var rotator = new ObjectRotatorNew
        {
            sensitivity = 0.5f, xRotObj = tilt, yRotObj = turn, scaleFactor = -0.5f, autoRotFactor = 30, isRotate = isRotate, isScale = isScale,
        };
        _model.AddComponent(rotator);
        _t.RunFrames(1);
        return (rotator, turn, tilt);
    }

    private void Fingers(params Vector2[] points)
    {
        for (var i = 0; i < 5; i++)
        {
            if (i < points.Length) _t.Engine.Input.SetContact(i, points[i]);
            else _t.Engine.Input.ReleaseContact(i);
        }
        _t.RunFrames(1);
    }

    private static Vector2[] Apart(float distance) => [new(360 - distance / 2, 640), new(360 + distance / 2, 640)];

    [Fact]
    public void Spreading_two_fingers_by_100_pixels_in_one_frame_of_0_02_s_grows_each_axis_by_0_05()
    {
        Pinch();
        Fingers(Apart(200));
        Fingers(Apart(300));
        Assert.True(Vector3.Distance(new Vector3(1.05f), _model.LocalScale) < 1e-5f, $"{_model.LocalScale}");
    }

    /// <summary>A 3× spread (100 to 300 px) over one second: +0.1 at every frame rate, as a gesture's size must not depend on the machine.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void The_same_pinch_gives_the_same_scale_at_any_frame_rate(int framesPerSecond)
    {
        using var t = TestEngine.Create(fixedStep: 1.0 / framesPerSecond);
        SceneObject model = null!;
        t.Load(scene => model = scene.CreateObject("Body"));
        model.AddComponent<PinchScaler>();
        t.RunFrames(1);

        for (var frame = 0; frame <= framesPerSecond; frame++)
        {
            var distance = 100 + 200f * frame / framesPerSecond;
            t.Engine.Input.SetContact(0, new Vector2(360 - distance / 2, 640));
            t.Engine.Input.SetContact(1, new Vector2(360 + distance / 2, 640));
            t.RunFrames(1);
        }

        Assert.True(Vector3.Distance(new Vector3(1.1f), model.LocalScale) < 1e-4f, $"{model.LocalScale}");
    }

    [Theory]
    [InlineData(200, 20000, 3f)]
    [InlineData(20000, 200, 0.15f)]
    public void The_pinch_keeps_every_axis_within_0_15_to_3(float from, float to, float limit)
    {
        Pinch();
        Fingers(Apart(from));
        Fingers(Apart(to));
        Assert.Equal(new Vector3(limit), _model.LocalScale);
    }

    [Fact]
    public void A_scale_set_outside_the_pinch_range_stays_until_the_next_two_finger_frame()
    {
        Pinch();
        _model.LocalScale = new Vector3(5);
        Fingers(new Vector2(100, 100));
        _t.RunFrames(3);
        Assert.Equal(new Vector3(5), _model.LocalScale);
        Fingers(Apart(200));
        Assert.Equal(new Vector3(3), _model.LocalScale);
    }

    [Fact]
    public void Three_fingers_neither_scale_nor_turn()
    {
        var (rotator, turn, tilt) = Rotator(isScale: true);
        // Its own slow spin goes on whatever the fingers do; without it, any turn is a gesture's.
        rotator.autoRotFactor = 0;
        _model.LocalScale = new Vector3(0.5f);
        var pinched = _model.CreateChild("Pinched");
        pinched.AddComponent<PinchScaler>();
        _t.RunFrames(1);
        Fingers(new(100, 100), new(300, 100), new(500, 100));
        var turned = turn.LocalRotation;
        Fingers(new(10, 300), new(400, 100), new(700, 500));

        Assert.Equal(new Vector3(0.5f), _model.LocalScale);
        Assert.Equal(Vector3.One, pinched.LocalScale);
        Assert.Equal(turned, turn.LocalRotation);
        Assert.Equal(Quaternion.Identity, tilt.LocalRotation);
    }

    [Fact]
    public void A_drag_turns_by_each_frames_travel_and_a_finger_held_still_does_nothing()
    {
        var (rotator, turn, tilt) = Rotator(isScale: false);
        Fingers(new Vector2(300, 600));
        var before = turn.LocalEulerAngles.Y;
        // Canvas x grows to the right: 20 px right turns to a smaller angle, by 20 × 0.5 degrees.
        Fingers(new Vector2(320, 600));
        Assert.Equal(EulerAngles.ToWrappedDegrees((before - 10) * MathF.PI / 180), turn.LocalEulerAngles.Y, 3);
        var afterDrag = (turn.LocalRotation, tilt.LocalRotation);

        _t.RunFrames(5);
        Assert.Equal(afterDrag, (turn.LocalRotation, tilt.LocalRotation));
        Assert.NotNull(rotator);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(350, 340)]
    [InlineData(320, 320.5f)]
    public void The_first_drag_frame_clamps_the_tilt_into_300_to_340(float start, float expected)
    {
        var (_, _, tilt) = Rotator(isScale: false);
        tilt.LocalEulerAngles = new Vector3(start, 0, 0);
        Fingers(new Vector2(300, 600));
        // One pixel up: the screen's y grows upwards, so a tilt step of +0.5 degrees.
        Fingers(new Vector2(300, 599));
        Assert.Equal(expected, tilt.LocalEulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0, -1, 0.5f)]
    [InlineData(0, -40, 10)]
    [InlineData(0, 40, 350)]
    [InlineData(355, 4, 353)]
    public void A_tilt_range_round_upright_keeps_the_tilt_within_it(float start, float pixelsDown, float expected)
    {
        var (rotator, _, tilt) = Rotator(isScale: false);
        (rotator.tiltMin, rotator.tiltMax) = (-10, 10);
        tilt.LocalEulerAngles = new Vector3(start, 0, 0);
        Fingers(new Vector2(300, 600));
        Fingers(new Vector2(300, 600 + pixelsDown));
        Assert.Equal(expected, tilt.LocalEulerAngles.X, 2);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Auto_rotation_comes_back_after_a_drag_only_with_isScale(bool isScale, bool resumes)
    {
        var (_, turn, _) = Rotator(isScale);
        var spun = turn.LocalEulerAngles.Y;
        _t.RunFrames(5);
        Assert.True(Math.Abs(turn.LocalEulerAngles.Y - spun) > 1, "it spins on its own at first");

        Fingers(new Vector2(300, 600));
        Fingers(new Vector2(310, 600));
        Fingers();
        _t.RunFrames(1);
        var still = turn.LocalEulerAngles.Y;
        _t.RunFrames(10);
        Assert.Equal(resumes, Math.Abs(turn.LocalEulerAngles.Y - still) > 1);
    }

    [Fact]
    public void With_isScale_the_rotator_keeps_its_own_scale_within_its_limits_at_all_times()
    {
        Rotator(isScale: true);
        _model.LocalScale = new Vector3(2, 0.01f, 5);
        _t.RunFrames(1);
        Assert.Equal(new Vector3(1, 0.15f, 1), _model.LocalScale);

        Fingers(Apart(20000));
        Fingers(Apart(200));
        Assert.Equal(new Vector3(0.1f, 0.15f, 0.15f), _model.LocalScale);
    }
}

using System.Numerics;
using Varesh.Ar.Tests.Support;
using Varesh.Runtime;
using Varesh.Runtime.Automation;
using Varesh.Runtime.Input;
using Varesh.Runtime.Scenes;

namespace Varesh.Ar.Tests;

public sealed class ArDeviceTests : IDisposable
{
    private readonly ArRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_visit_starts_at_eye_height_looking_into_the_hall_tilted_up()
    {
        Assert.Equal(new Vector3(0, 1.5f, 0), _rig.Device.Position);
        Assert.Equal(0, _rig.Device.Yaw);
        Assert.True(_rig.Device.Pitch > 0);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1)]
    [InlineData(90, 0, 1, 0, 0)]
    [InlineData(-90, 0, -1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0)]
    [InlineData(180, -45, 0, -0.7071f, -0.7071f)]
    public void Yaw_turns_right_from_z_and_pitch_raises_the_view(float yaw, float pitch, float x, float y, float z)
    {
        _rig.Device.SetPose(Vector3.Zero, yaw, pitch);
        var forward = _rig.Device.ScreenRay(new Vector2(CanvasSize.Width / 2f, CanvasSize.Height / 2f)).Direction;
        var expected = Vector3.Normalize(new Vector3(x, y, z));
        if (pitch == 90) expected = Vector3.Normalize(new Vector3(0, MathF.Sin(85 * MathF.PI / 180), MathF.Cos(85 * MathF.PI / 180)));
        Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"{forward} for yaw {yaw}, pitch {pitch}");
    }

    [Fact]
    public void The_top_of_the_picture_looks_half_the_field_of_view_above_the_centre()
    {
        _rig.Device.SetPose(Vector3.Zero, 0, 0);
        var top = _rig.Device.ScreenRay(new Vector2(CanvasSize.Width / 2f, CanvasSize.Height)).Direction;
        Assert.Equal(_rig.Device.VerticalFieldOfView / 2, MathF.Atan2(top.Y, top.Z) * 180 / MathF.PI, 3);
    }

    [Theory]
    [InlineData("device pose 1 1.2 3 90 -30", 1, 1.2f, 3, 90, -30)]
    [InlineData("device move 0 0 2 0.5", 0, 1.5f, 2, 0, 20)]
    [InlineData("device move 1 -0.5 0 0.25", 1, 1, 0, 0, 20)]
    [InlineData("device turn -30 -70 1", 0, 1.5f, 0, 330, -50)]
    public void Script_commands_place_move_and_turn_it_over_app_time(string line, float x, float y, float z, float yaw, float pitch)
    {
        var script = Path.Combine(Path.GetTempPath(), "ar-device-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(script, line + "\n");
        var runner = new ScriptRunner(_rig.Engine, ScriptSource.FromFile(script), TextWriter.Null);
        var start = _rig.Engine.Clock.Time;
        while (runner.Step() == ScriptStatus.RunFrame) _rig.Engine.RunFrame();
        File.Delete(script);

        Assert.Equal(0, runner.ExitCode);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), _rig.Device.Position) < 1e-3f, $"at {_rig.Device.Position}");
        Assert.Equal(yaw, _rig.Device.Yaw, 2);
        Assert.Equal(pitch, _rig.Device.Pitch, 2);
        var seconds = line.StartsWith("device pose") ? 0 : double.Parse(line.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(_rig.Engine.Clock.Time - start, seconds - 1e-6, seconds + 2.0 / 60);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("device pose 1 2 3")]
    [InlineData("device fly 1 2 3 4")]
    [InlineData("device move 0 0 x 1")]
    public void A_malformed_device_command_is_a_script_error(string line)
    {
        var script = Path.Combine(Path.GetTempPath(), "ar-device-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(script, line + "\n");
        var runner = new ScriptRunner(_rig.Engine, ScriptSource.FromFile(script), TextWriter.Null);
        while (runner.Step() == ScriptStatus.RunFrame) _rig.Engine.RunFrame();
        File.Delete(script);
        Assert.Equal(2, runner.ExitCode);
    }

    [Fact]
    public void Held_keys_walk_along_the_heading_and_tilt()
    {
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 90, 0);
        _rig.Engine.Input.SetKey(Key.W, true);
        _rig.Engine.Input.SetKey(Key.PageDown, true);
        _rig.RunSeconds(1);
        _rig.Engine.Input.SetKey(Key.W, false);
        _rig.Engine.Input.SetKey(Key.PageDown, false);
        _rig.RunSeconds(0.5);

        // The first frame of a run has no time, so one frame less has moved it.
        Assert.InRange(_rig.Device.Position.X, ArDevice.WalkSpeed * 0.95f, ArDevice.WalkSpeed * 1.01f);
        Assert.Equal(0, _rig.Device.Position.Z, 3);
        Assert.InRange(_rig.Device.Pitch, -ArDevice.TiltSpeed * 1.01f, -ArDevice.TiltSpeed * 0.95f);
    }

    [Theory]
    [InlineData(0, -50, 0, 10)]
    [InlineData(0, 50, 0, -10)]
    [InlineData(100, 0, 20, 0)]
    public void A_look_around_drag_turns_and_tilts_it(float dx, float dy, float yaw, float pitch)
    {
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, 0);
        _rig.Engine.Input.AddLookDrag(new Vector2(dx, dy));
        _rig.Engine.RunFrame();
        _rig.Engine.RunFrame();

        Assert.Equal(EulerAngles.ToWrappedDegrees(yaw * MathF.PI / 180), _rig.Device.Yaw, 3);
        Assert.Equal(pitch, _rig.Device.Pitch, 3);
        Assert.Equal(0, _rig.Engine.Input.TouchCount);
    }
}

using Varesh.Runtime;
using Varesh.Runtime.Automation;
using Varesh.Runtime.Input;

namespace Varesh.Ar;

/// <summary>
/// The phone held in the site: where it is, where its camera looks and how wide. Yaw turns to
/// the right from +z, pitch is positive upwards; there is no roll. On a desktop the keyboard
/// moves it while its object is active (W/S or Up/Down walk, A/D or Left/Right turn, Page Up and
/// Page Down tilt), and so does a look-around drag (the middle button); scripts move it with
/// <c>device pose|move|turn</c> at any time.
/// </summary>
public sealed class ArDevice : Component, IScriptCommand
{
    /// <summary>A visit starts at eye height looking over every surface, so nothing is found until the visitor looks down.</summary>
    public static readonly Vector3 StartPosition = new(0, 1.5f, 0);
    public const float StartYaw = 0;
    public const float StartPitch = 20;

    public const float WalkSpeed = 1.4f;
    public const float TurnSpeed = 75;
    public const float TiltSpeed = 50;
    public const float MaxPitch = 85;
    /// <summary>Degrees per canvas unit of a look-around drag: across the canvas turns about 140°.</summary>
    public const float LookSensitivity = 0.2f;

    private float _yaw = StartYaw;
    private float _pitch = StartPitch;

    public Vector3 Position { get; private set; } = StartPosition;

    /// <summary>Degrees in [0, 360).</summary>
    public float Yaw => _yaw;

    /// <summary>Degrees in [-85, 85].</summary>
    public float Pitch => _pitch;

    /// <summary>Height of the camera's view in degrees.</summary>
    public float VerticalFieldOfView { get; set; } = 60;

    /// <summary>Width over height of the picture: the canvas the AR view fills.</summary>
    public float Aspect { get; set; } = (float)CanvasSize.Width / CanvasSize.Height;

    /// <summary>Where the device may stand (x, z): the site's floor once the site is read, else anywhere.</summary>
    public (Vector2 Min, Vector2 Max)? WalkArea { get; set; }

    /// <summary>Bumped on every change of pose, so trackers can tell a still device.</summary>
    public int PoseVersion { get; private set; }

    public Quaternion Rotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_pitch * Deg);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Pose Pose => new(Position, Rotation);

    public void SetPose(Vector3 position, float yaw, float pitch)
    {
        Position = Walkable(position);
        _yaw = Wrap(yaw);
        _pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        PoseVersion++;
        // The object follows, so dumps and anything parented to the camera see the pose.
        SceneObject.LocalPosition = Position;
        SceneObject.LocalRotation = Rotation;
    }

    protected override void OnCreate() => SetPose(Position, _yaw, _pitch);

    /// <summary>Steps along the device's own level axes: x to its right, z ahead (both level, whatever the tilt), y straight up.</summary>
    public void MoveBy(Vector3 local) => SetPose(Position + Level(local), _yaw, _pitch);

    public void TurnBy(float yaw, float pitch) => SetPose(Position, _yaw + yaw, _pitch + pitch);

    /// <summary>
    /// The ray through a point of the picture, given in canvas units from the bottom left, from
    /// the camera into the site; its direction has unit length.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 screenPoint)
    {
        var tanHalf = MathF.Tan(VerticalFieldOfView * Deg / 2);
        var x = (screenPoint.X / CanvasSize.Width * 2 - 1) * tanHalf * Aspect;
        var y = (screenPoint.Y / CanvasSize.Height * 2 - 1) * tanHalf;
        return (Position, Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1), Rotation)));
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        var dt = (float)Engine.Clock.DeltaTime;
        var walk = Axis(input, Key.W, Key.Up, Key.S, Key.Down);
        var turn = Axis(input, Key.D, Key.Right, Key.A, Key.Left);
        var tilt = Axis(input, Key.PageUp, Key.PageUp, Key.PageDown, Key.PageDown);
        // Dragging up (towards smaller canvas y) looks up.
        if (input.LookDelta != Vector2.Zero) TurnBy(input.LookDelta.X * LookSensitivity, -input.LookDelta.Y * LookSensitivity);
        if (walk == 0 && turn == 0 && tilt == 0) return;
        // Turning first, so a walk while turning follows the new heading.
        TurnBy(turn * TurnSpeed * dt, tilt * TiltSpeed * dt);
        if (walk != 0) MoveBy(new Vector3(0, 0, walk * WalkSpeed * dt));
    }

    private static int Axis(InputState input, Key plus, Key plusToo, Key minus, Key minusToo) =>
        (input.GetKey(plus) || input.GetKey(plusToo) ? 1 : 0) - (input.GetKey(minus) || input.GetKey(minusToo) ? 1 : 0);

    private Vector3 Level(Vector3 local) =>
        Vector3.Transform(new Vector3(local.X, 0, local.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Deg)) + new Vector3(0, local.Y, 0);

    private Vector3 Walkable(Vector3 p)
    {
        WalkArea ??= ArWorld.Of(Engine).Site?.WalkArea;
        if (WalkArea is not { } area) return p;
        return new Vector3(Math.Clamp(p.X, area.Min.X, area.Max.X), p.Y, Math.Clamp(p.Z, area.Min.Y, area.Max.Y));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }

    private const float Deg = MathF.PI / 180;

    // ---- automation ----

    string IScriptCommand.CommandName => "device";

    IEnumerable<bool> IScriptCommand.Run(IReadOnlyList<string> w)
    {
        const string usage = "device pose X Y Z YAW PITCH | device move DX DY DZ SECONDS | device turn DYAW DPITCH SECONDS";
        if (w.Count < 2) throw new ScriptException(usage);
        switch (w[1].ToLowerInvariant())
        {
            case "pose":
                ScriptArguments.Expect(w, 7, usage);
                SetPose(new Vector3(N(w[2]), N(w[3]), N(w[4])), N(w[5]), N(w[6]));
                return [];
            case "move":
                ScriptArguments.Expect(w, 6, usage);
                return Over(ScriptArguments.Seconds(w[5]), new Vector3(N(w[2]), N(w[3]), N(w[4])), Vector2.Zero);
            case "turn":
                ScriptArguments.Expect(w, 5, usage);
                return Over(ScriptArguments.Seconds(w[4]), Vector3.Zero, new Vector2(N(w[2]), N(w[3])));
            default:
                throw new ScriptException(usage);
        }
    }

    private static float N(string text) => ScriptArguments.Number(text);

    /// <summary>Spreads a move and a turn evenly over the frames of <paramref name="seconds"/> of app time.</summary>
    private IEnumerable<bool> Over(double seconds, Vector3 move, Vector2 turn)
    {
        var clock = Engine.Clock;
        var start = clock.Time;
        var done = 0f;
        while (done < 1)
        {
            // The frame about to run adds one step; aim for where the device is at its end.
            var step = clock.FixedStep ?? clock.DeltaTime;
            var t = seconds <= 0 ? 1f : (float)Math.Min(1, (clock.Time - start + step) / seconds);
            var part = t - done;
            TurnBy(turn.X * part, turn.Y * part);
            MoveBy(move * part);
            done = t;
            yield return true;
        }
    }
}

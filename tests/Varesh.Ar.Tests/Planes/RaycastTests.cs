using System.Numerics;
using Varesh.Ar.Tests.Support;
using Varesh.Runtime;

namespace Varesh.Ar.Tests.Planes;

public sealed class RaycastTests : IDisposable
{
    private readonly ArRig _rig = new();
    private readonly List<ArRaycastHit> _hits = [];

    public RaycastTests()
    {
        _rig.StartSession();
        // Stand before the table and look down at it and the floor around it for long enough to find both.
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, -35);
        _rig.RunSeconds(1.5);
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, -25);
        _rig.RunSeconds(1.5);
    }

    public void Dispose() => _rig.Dispose();

    private static readonly Vector2 Centre = new(CanvasSize.Width / 2f, CanvasSize.Height / 2f);

    [Fact]
    public void The_centre_of_the_picture_meets_the_plane_the_camera_looks_at()
    {
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -45);
        _rig.RunSeconds(0.5);
        Assert.True(_rig.Raycasts.Raycast(Centre, _hits));
        var hit = _hits[^1];
        Assert.Equal("floor", hit.Plane.Surface.Name);
        Assert.Equal(0, hit.Pose.Position.X, 3);
        Assert.Equal(0, hit.Pose.Position.Y, 3);
        Assert.Equal(1.5f, hit.Pose.Position.Z, 3);
        Assert.Equal(1.5f * MathF.Sqrt(2), hit.Distance, 3);
        // Facing back toward the camera, which stands at -z of the hit.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, hit.Pose.Rotation)) > 0.9999f, hit.Pose.Rotation.ToString());
    }

    [Theory]
    [InlineData(0, 1.5f, 0, 0, -45)]
    [InlineData(1.5f, 1.6f, 1.2f, 30, -35)]
    [InlineData(3, 1.5f, 3, -120, -40)]
    [InlineData(0.5f, 1.5f, 0.5f, 75, -50)]
    public void A_hit_stands_up_the_planes_normal_and_faces_the_device_across_the_plane(float x, float y, float z, float yaw, float pitch)
    {
        _rig.Device.SetPose(new Vector3(x, y, z), yaw, pitch);
        _rig.RunSeconds(0.5);
        Assert.True(_rig.Raycasts.Raycast(Centre, _hits));

        foreach (var hit in _hits)
        {
            var up = Vector3.Transform(Vector3.UnitY, hit.Pose.Rotation);
            var front = Vector3.Transform(Vector3.UnitZ, hit.Pose.Rotation);
            var toward = _rig.Device.Position - hit.Pose.Position;
            toward.Y = 0;
            Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, up.ToString());
            Assert.True(Vector3.Distance(Vector3.Normalize(toward), front) < 1e-4f, $"{front} is not toward {toward}");
        }
    }

    [Fact]
    public void Straight_down_the_hit_faces_the_bottom_of_the_picture()
    {
        _rig.Device.SetPose(new Vector3(0, 1.5f, 1), 90, -90);
        _rig.RunSeconds(0.5);
        Assert.True(_rig.Raycasts.Raycast(Centre, _hits));

        // Turned to +x and looking down, the picture's bottom edge is toward -x.
        var front = Vector3.Transform(Vector3.UnitZ, _hits[^1].Pose.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, front) < 1e-3f, front.ToString());
    }

    [Fact]
    public void Hits_come_nearest_first_and_only_inside_outlines()
    {
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, -35);
        Assert.True(_rig.Raycasts.Raycast(Centre, _hits));
        Assert.Equal(["table", "floor"], _hits.Select(h => h.Plane.Surface.Name));
        Assert.True(_hits[0].Distance < _hits[1].Distance);

        // Up over the horizon: nothing; the caller's list is emptied, not left with the old hits.
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, 10);
        Assert.False(_rig.Raycasts.Raycast(Centre, _hits));
        Assert.Empty(_hits);

        // The floor far off, beyond the part seen so far: not inside the outline.
        _rig.Device.SetPose(new Vector3(-4, 1.5f, 8), 0, -45);
        Assert.False(_rig.Raycasts.Raycast(Centre, _hits));
    }
}

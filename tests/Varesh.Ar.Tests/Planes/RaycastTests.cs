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
        Assert.Equal("floor", hit.trackable.Surface.Name);
        Assert.Equal(0, hit.pose.Position.X, 3);
        Assert.Equal(0, hit.pose.Position.Y, 3);
        Assert.Equal(1.5f, hit.pose.Position.Z, 3);
        Assert.Equal(1.5f * MathF.Sqrt(2), hit.distance, 3);
        Assert.Equal(Quaternion.Identity, hit.pose.Rotation);
    }

    [Fact]
    public void Hits_come_nearest_first_and_only_inside_outlines()
    {
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, -35);
        Assert.True(_rig.Raycasts.Raycast(Centre, _hits));
        Assert.Equal(["table", "floor"], _hits.Select(h => h.trackable.Surface.Name));
        Assert.True(_hits[0].distance < _hits[1].distance);

        // Up over the horizon: nothing; the caller's list is emptied, not left with the old hits.
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, 10);
        Assert.False(_rig.Raycasts.Raycast(Centre, _hits));
        Assert.Empty(_hits);

        // The floor far off, beyond the part seen so far: not inside the outline.
        _rig.Device.SetPose(new Vector3(-4, 1.5f, 8), 0, -45);
        Assert.False(_rig.Raycasts.Raycast(Centre, _hits));
    }
}

using System.Numerics;
using Varesh.Ar.Geometry;
using Varesh.Ar.Planes;
using Varesh.Ar.Tests.Support;

namespace Varesh.Ar.Tests.Planes;

public sealed class PlaneDetectionTests : IDisposable
{
    private readonly ArRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Nothing_is_found_while_no_session_tracks()
    {
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(3);
        Assert.Equal(0, _rig.Planes.TrackedCount);
    }

    [Fact]
    public void The_starting_pose_looks_over_every_surface()
    {
        _rig.StartSession();
        _rig.RunSeconds(10);
        Assert.Equal(0, _rig.Planes.TrackedCount);
    }

    [Fact]
    public void Looking_down_finds_the_floor_only_after_a_moment_in_view()
    {
        _rig.StartSession();
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(PlaneTracking.SecondsToDetect - 0.1);
        Assert.Equal(0, _rig.Planes.TrackedCount);
        _rig.RunSeconds(0.2);

        var plane = Assert.Single(_rig.Planes.Tracked);
        Assert.Equal("floor", plane.Surface.Name);
        Assert.Equal(0, plane.Height);
        Assert.True(plane.Contains(new Vector2(0, 0.9f)), "the point the camera looks at is inside");
        Assert.False(plane.Contains(new Vector2(0, 4)), "a point beyond the view is not");
        Assert.True(plane.SceneObject.ActiveInHierarchy);
        Assert.True(plane.Visual.Enabled);
    }

    [Fact]
    public void The_outline_grows_as_more_is_seen_and_stays_convex_and_on_the_surface()
    {
        _rig.StartSession();
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(1);
        var plane = _rig.Planes.Tracked[0];
        var before = plane.Area;
        for (var i = 0; i < 36; i++)
        {
            _rig.Device.TurnBy(10, 0);
            _rig.RunSeconds(0.1);
        }

        Assert.True(plane.Area > before * 2, $"area {plane.Area} after a full turn, {before} before");
        var outline = plane.Outline.ToArray();
        Assert.True(ConvexPolygon.Area(outline) > 0);
        var floor = _rig.Planes.Tracked[0].Surface.Outline;
        Assert.All(outline, p => Assert.True(ConvexPolygon.Contains(floor, p), $"{p} is off the floor"));
        for (var i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length], c = outline[(i + 2) % outline.Length];
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, "every corner turns the same way");
        }
    }

    [Fact]
    public void The_same_poses_give_the_same_planes()
    {
        using var other = new ArRig();
        foreach (var rig in new[] { _rig, other })
        {
            rig.StartSession();
            rig.Device.SetPose(new Vector3(0.3f, 1.5f, 0.2f), 15, -55);
            rig.RunSeconds(1.5);
            rig.Device.TurnBy(-40, 10);
            rig.RunSeconds(1);
        }
        Assert.Equal(_rig.Planes.Tracked[0].Outline.ToArray(), other.Planes.Tracked[0].Outline.ToArray());
    }

    [Fact]
    public void A_raised_surface_is_found_when_looked_at_from_above()
    {
        _rig.StartSession();
        _rig.Device.SetPose(new Vector3(1.5f, 1.6f, 1.2f), 0, -55);
        _rig.RunSeconds(1.5);
        Assert.Contains(_rig.Planes.Tracked, p => p.Surface.Name == "table" && Math.Abs(p.Height - 0.9f) < 1e-6);
    }

    [Fact]
    public void Disabled_detection_keeps_its_planes_unchanged_and_the_end_of_tracking_removes_them()
    {
        var session = _rig.StartSession();
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(1);
        var plane = _rig.Planes.Tracked[0];
        var area = plane.Area;

        _rig.Planes.Enabled = false;
        _rig.Device.TurnBy(90, 0);
        _rig.RunSeconds(1);
        Assert.Same(plane, Assert.Single(_rig.Planes.Tracked));
        Assert.Equal(area, plane.Area);

        _rig.Planes.Enabled = true;
        _rig.Engine.ActiveScene!.Destroy(session);
        _rig.RunSeconds(0.1);
        Assert.Equal(0, _rig.Planes.TrackedCount);
        Assert.True(plane.IsDestroyed);
    }

    [Fact]
    public void A_scene_dump_shows_each_plane_with_its_outline_and_3D_objects_with_their_transforms()
    {
        _rig.StartSession();
        _rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(1);
        var plane = _rig.Planes.Tracked[0];

        using var dump = System.Text.Json.JsonDocument.Parse(Runtime.Automation.SceneDump.ToJson(_rig.Engine));
        var origin = dump.RootElement.GetProperty("objects")[0];
        var entry = origin.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "ARPlane0");
        var data = entry.GetProperty("plane");
        Assert.Equal("floor", data.GetProperty("surface").GetString());
        Assert.Equal(plane.OutlineCount, data.GetProperty("outline").GetArrayLength());
        Assert.Equal(Math.Round(plane.Outline[0].Y, 3), data.GetProperty("outline")[0][2].GetDouble());
        Assert.Equal(Math.Round(plane.SceneObject.LocalPosition.Z, 4), entry.GetProperty("position")[2].GetDouble());
        var camera = origin.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "ARCamera");
        Assert.Equal([0.0, 1.5, 0.0], camera.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal([60.0, 0.0, 0.0], camera.GetProperty("rotation").EnumerateArray().Select(v => Math.Round(v.GetDouble(), 2)));
        Assert.Equal([1.0, 1.0, 1.0], camera.GetProperty("scale").EnumerateArray().Select(v => v.GetDouble()));
    }
}

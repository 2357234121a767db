using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varesh.Ar;
using Varesh.Runtime;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// One frame of plane detection and the placement raycast with the site's ten surfaces all
/// tracked: the device sways a little over floor it has seen, detection looks at every surface,
/// and a touch in the lower half is cast into the caller's reused hit list.
/// Goal: under 20 µs a frame, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class PlaneTrackingBenchmark
{
    private static readonly Vector2 Touch = new(CanvasSize.Width / 2f, CanvasSize.Height / 3f);

    private readonly List<ArRaycastHit> _hits = [];
    private ArRig _rig = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new ArRig();
        _rig.Device.SetPose(new Vector3(0, 1.5f, 1), 0, -60);
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public int Frame()
    {
        var sway = (_frame++ & 1) == 0 ? 0.5f : -0.5f;
        _rig.Device.SetPose(new Vector3(0, 1.5f, 1), sway, -60);
        _rig.Planes.Track(1f / 60);
        _rig.Raycasts.Raycast(Touch, _hits);
        return _hits.Count;
    }
}

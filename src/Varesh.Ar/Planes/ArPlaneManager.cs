using Varesh.Ar.Site;

namespace Varesh.Ar.Planes;

/// <summary>
/// Plane detection. While it is enabled and a session tracks, every frame it looks at the site's
/// surfaces through <see cref="device"/>: a surface in view for <see cref="PlaneTracking.SecondsToDetect"/>
/// seconds in all becomes a tracked plane, a child object of this one with an <see cref="ArPlane"/>
/// and its <see cref="ArPlaneVisual"/>, and its outline grows as more of it is seen. Disabling it
/// stops detection and keeps the planes; the end of tracking removes them.
/// </summary>
public sealed class ArPlaneManager : Component
{
    public ArDevice device = null!;

    private readonly List<ArPlane> _tracked = [];
    private readonly Vector2[] _region = new Vector2[PlaneTracking.MaxRegion];
    private readonly Vector2[] _scratch = new Vector2[PlaneTracking.MaxRegion];
    private SurfaceTracker[] _trackers = [];
    private VirtualSite? _site;
    private int _nextId;

    /// <summary>Every plane found in this session, in the order found.</summary>
    public IReadOnlyList<ArPlane> Tracked => _tracked;

    public int TrackedCount => _tracked.Count;

    /// <summary>Fired on the frame a plane is first found.</summary>
    public event Action<ArPlane>? PlaneAdded;

    protected override void OnUpdate()
    {
        var world = ArWorld.Of(Engine);
        if (!world.IsTracking)
        {
            if (_tracked.Count > 0 || _nextId > 0) RemoveAll();
            return;
        }
        if (world.Site is not { } site) return;
        if (site != _site) UseSite(site);
        Track((float)Engine.Clock.DeltaTime);
    }

    /// <summary>One frame of tracking; public so benchmarks can drive it without a scene loop.</summary>
    internal void Track(float seconds)
    {
        for (var i = 0; i < _trackers.Length; i++)
        {
            var tracker = _trackers[i];
            var count = PlaneTracking.VisibleRegion(tracker.Surface, device, _region, _scratch);
            if (count == 0) continue;
            var grew = tracker.See(_region.AsSpan(0, count), seconds);
            if (tracker.Plane is null)
            {
                if (tracker.SeenSeconds >= PlaneTracking.SecondsToDetect) Add(tracker);
            }
            else if (grew)
            {
                tracker.Plane.SetOutline(tracker.Hull);
            }
        }
    }

    private void UseSite(VirtualSite site)
    {
        RemoveAll();
        _site = site;
        _trackers = new SurfaceTracker[site.Surfaces.Count];
        for (var i = 0; i < _trackers.Length; i++) _trackers[i] = new SurfaceTracker(site.Surfaces[i]);
    }

    private void Add(SurfaceTracker tracker)
    {
        var obj = SceneObject.CreateChild("ARPlane" + _nextId);
        var plane = obj.AddComponent<ArPlane>();
        plane.TrackableId = _nextId++;
        plane.Surface = tracker.Surface;
        plane.DetectedAt = Engine.Clock.Time;
        plane.Visual = obj.AddComponent<ArPlaneVisual>();
        plane.SetOutline(tracker.Hull);
        tracker.Plane = plane;
        _tracked.Add(plane);
        PlaneAdded?.Invoke(plane);
    }

    private void RemoveAll()
    {
        foreach (var plane in _tracked) SceneObject.Scene.Destroy(plane.SceneObject);
        _tracked.Clear();
        foreach (var tracker in _trackers) tracker.Reset();
        _nextId = 0;
    }
}

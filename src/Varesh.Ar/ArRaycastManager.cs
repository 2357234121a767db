using Varesh.Ar.Planes;

namespace Varesh.Ar;

/// <summary>
/// Rays from a point of the picture through the device camera against the tracked planes of the
/// plane detection on the same object. Only hits inside a plane's outline count; planes hidden or
/// no longer updated still do.
/// </summary>
public sealed class ArRaycastManager : Component
{
    public ArDevice device = null!;

    private ArPlaneManager? _planes;

    protected override void OnCreate() => _planes = GetComponent<ArPlaneManager>();

    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first; the caller owns and reuses it) with the hits
    /// of the ray through <paramref name="screenPoint"/> (canvas units, bottom-left origin),
    /// nearest first; true when there is at least one.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits)
    {
        hits.Clear();
        var planes = _planes ??= GetComponent<ArPlaneManager>();
        if (planes is null) return false;
        var (origin, direction) = device.ScreenRay(screenPoint);
        var trackables = planes.trackables;
        for (var i = 0; i < trackables.Count; i++)
        {
            var plane = trackables[i];
            // Planes face up: a ray from below or along one does not meet it.
            if (direction.Y > -1e-6f || origin.Y <= plane.Height) continue;
            var distance = (plane.Height - origin.Y) / direction.Y;
            if (distance <= 0) continue;
            var point = origin + direction * distance;
            if (!plane.Contains(new Vector2(point.X, point.Z))) continue;
            Insert(hits, new ArRaycastHit(new Pose(point, Quaternion.Identity), distance, plane));
        }
        return hits.Count > 0;
    }

    /// <summary>Keeps the list nearest first without the allocation a comparer-based sort makes.</summary>
    private static void Insert(List<ArRaycastHit> hits, ArRaycastHit hit)
    {
        var at = hits.Count;
        while (at > 0 && hits[at - 1].distance > hit.distance) at--;
        hits.Insert(at, hit);
    }
}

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
        var tracked = planes.Tracked;
        for (var i = 0; i < tracked.Count; i++)
        {
            var plane = tracked[i];
            // Planes face up: a ray from below or along one does not meet it.
            if (direction.Y > -1e-6f || origin.Y <= plane.Height) continue;
            var distance = (plane.Height - origin.Y) / direction.Y;
            if (distance <= 0) continue;
            var point = origin + direction * distance;
            if (!plane.Contains(new Vector2(point.X, point.Z))) continue;
            Insert(hits, new ArRaycastHit(new Pose(point, FacingDevice(point, origin)), distance, plane));
        }
        return hits.Count > 0;
    }

    /// <summary>
    /// The hit's turn as phone AR frameworks give it: y along the plane's normal (planes face
    /// up) and z toward the device, flattened onto the plane, so that a model placed with it
    /// shows its front (+z) to the visitor. Straight down, where the device is above the hit,
    /// the bottom of the picture stands for the side the visitor is on.
    /// </summary>
    private Quaternion FacingDevice(Vector3 point, Vector3 origin)
    {
        var toward = origin - point;
        if (toward.X * toward.X + toward.Z * toward.Z < 1e-10f) toward = -Vector3.Transform(Vector3.UnitY, device.Rotation);
        return toward.X * toward.X + toward.Z * toward.Z < 1e-10f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toward.X, toward.Z));
    }

    /// <summary>Keeps the list nearest first without the allocation a comparer-based sort makes.</summary>
    private static void Insert(List<ArRaycastHit> hits, ArRaycastHit hit)
    {
        var at = hits.Count;
        while (at > 0 && hits[at - 1].Distance > hit.Distance) at--;
        hits.Insert(at, hit);
    }
}

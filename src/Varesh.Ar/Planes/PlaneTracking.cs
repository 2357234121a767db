using Varesh.Ar.Geometry;
using Varesh.Ar.Site;

namespace Varesh.Ar.Planes;

/// <summary>
/// When a surface counts as seen: the part of it inside the camera's view, no nearer than
/// <see cref="Near"/> nor deeper than <see cref="Far"/>, of a useful size, looked at from above
/// at a fair angle rather than along it. Pure functions of the pose, so the same poses always
/// find the same planes.
/// </summary>
public static class PlaneTracking
{
    public const float Near = 0.25f;
    public const float Far = 4.5f;

    /// <summary>A sliver smaller than this (m²) is not enough to go on.</summary>
    public const float MinArea = 0.06f;

    /// <summary>The surface must be seen at least this steeply (degrees above its level).</summary>
    public const float MinElevation = 22f;

    /// <summary>Seconds a surface must stay in view before it becomes a plane.</summary>
    public const float SecondsToDetect = 0.75f;

    /// <summary>Room for a surface's corners and one more per bounding plane of the view.</summary>
    public const int MaxRegion = SiteSurface.MaxCorners + 6;

    /// <summary>
    /// The part of <paramref name="surface"/> the device sees well enough, into
    /// <paramref name="region"/> (room for <see cref="MaxRegion"/>), using
    /// <paramref name="scratch"/> (as much room); returns its corner count, 0 when not seen.
    /// </summary>
    public static int VisibleRegion(SiteSurface surface, ArDevice device, Span<Vector2> region, Span<Vector2> scratch)
    {
        var eye = device.Position;
        var h = surface.Height;
        if (eye.Y - h < 0.1f) return 0;
        var rotation = device.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var ty = MathF.Tan(device.VerticalFieldOfView * MathF.PI / 360);
        var tx = ty * device.Aspect;

        surface.Outline.CopyTo(region);
        var count = surface.Outline.Length;
        count = ClipBy(region, scratch, count, new FrustumSide(forward, eye, Near, h));
        count = ClipBy(region, scratch, count, new FrustumSide(-forward, eye, -Far, h));
        count = ClipBy(region, scratch, count, new FrustumSide(right + forward * tx, eye, 0, h));
        count = ClipBy(region, scratch, count, new FrustumSide(-right + forward * tx, eye, 0, h));
        count = ClipBy(region, scratch, count, new FrustumSide(up + forward * ty, eye, 0, h));
        count = ClipBy(region, scratch, count, new FrustumSide(-up + forward * ty, eye, 0, h));
        if (count < 3) return 0;

        var part = region[..count];
        if (ConvexPolygon.Area(part) < MinArea) return 0;
        var centre = ConvexPolygon.Centroid(part);
        var toCentre = new Vector3(centre.X, h, centre.Y) - eye;
        var elevation = MathF.Asin(Math.Clamp((eye.Y - h) / toCentre.Length(), -1, 1)) * 180 / MathF.PI;
        return elevation >= MinElevation ? count : 0;
    }

    private static int ClipBy(Span<Vector2> region, Span<Vector2> scratch, int count, in FrustumSide side)
    {
        if (count == 0) return 0;
        var kept = ConvexPolygon.Clip(region[..count], scratch, side);
        scratch[..kept].CopyTo(region);
        return kept;
    }
}

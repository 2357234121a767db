using Varesh.Ar.Geometry;

namespace Varesh.Ar.Planes;

/// <summary>One bounding plane of the camera's view, met with a horizontal plane at one height: a half-plane of (x, z).</summary>
internal readonly struct FrustumSide : IHalfPlane
{
    private readonly float _a, _b, _c;

    /// <summary>Keeps points p of height <paramref name="height"/> where normal · (p − origin) ≥ offset.</summary>
    public FrustumSide(Vector3 normal, Vector3 origin, float offset, float height)
    {
        _a = normal.X;
        _b = normal.Z;
        _c = normal.Y * (height - origin.Y) - normal.X * origin.X - normal.Z * origin.Z - offset;
    }

    public float Side(Vector2 p) => _a * p.X + _b * p.Y + _c;
}

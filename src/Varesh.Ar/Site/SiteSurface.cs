namespace Varesh.Ar.Site;

/// <summary>
/// A horizontal surface of the site that can become a tracked plane: the floor, a plinth's top,
/// the table. Its outline is convex, as (x, z) points anticlockwise seen from above, at
/// <see cref="Height"/> metres.
/// </summary>
public sealed class SiteSurface
{
    public const int MaxCorners = 10;

    public SiteSurface(string name, float height, Vector2[] outline)
    {
        if (outline.Length is < 3 or > MaxCorners) throw new ArgumentException($"A surface has 3 to {MaxCorners} corners, not {outline.Length}.", nameof(outline));
        if (Geometry.ConvexPolygon.Area(outline) < 0) Array.Reverse(outline);
        Name = name;
        Height = height;
        Outline = outline;
        Area = Geometry.ConvexPolygon.Area(outline);
    }

    public string Name { get; }

    public float Height { get; }

    public Vector2[] Outline { get; }

    public float Area { get; }

    /// <summary>An axis-aligned rectangle from (x0, z0) to (x1, z1).</summary>
    public static SiteSurface Rectangle(string name, float height, float x0, float z0, float x1, float z1) =>
        new(name, height, [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)]);
}

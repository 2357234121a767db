using System.Text.Json;
using Varesh.Ar.Geometry;
using Varesh.Ar.Site;
using Varesh.Runtime.Automation;

namespace Varesh.Ar.Planes;

/// <summary>
/// A tracked plane: a horizontal surface of the site, as much of it as the device has seen. Its
/// outline is convex, anticlockwise (x, z) at <see cref="Height"/>, and grows while tracking
/// goes on; its object sits at the outline's centre. Made and updated by <see cref="ArPlaneManager"/>.
/// </summary>
public sealed class ArPlane : Component, ISceneDumpDetails
{
    public const int MaxOutline = 48;

    private readonly Vector2[] _outline = new Vector2[MaxOutline];

    public int TrackableId { get; internal set; }

    public SiteSurface Surface { get; internal set; } = null!;

    public float Height => Surface.Height;

    public ReadOnlySpan<Vector2> Outline => _outline.AsSpan(0, OutlineCount);

    public int OutlineCount { get; private set; }

    public float Area { get; private set; }

    /// <summary>App time at which it was first found; its visual fades in from then.</summary>
    public double DetectedAt { get; internal set; }

    /// <summary>The plane's display; switching it off hides the plane without removing it.</summary>
    public ArPlaneVisual Visual { get; internal set; } = null!;

    /// <summary>The plane's centre, facing up.</summary>
    public Pose Pose => new(SceneObject.Position, Quaternion.Identity);

    public bool Contains(Vector2 xz) => ConvexPolygon.Contains(Outline, xz);

    internal void SetOutline(ReadOnlySpan<Vector2> outline)
    {
        outline.CopyTo(_outline);
        OutlineCount = outline.Length;
        Area = ConvexPolygon.Area(Outline);
        var centre = ConvexPolygon.Centroid(Outline);
        SceneObject.LocalPosition = new Vector3(centre.X, Height, centre.Y);
    }

    void ISceneDumpDetails.WriteDetails(Utf8JsonWriter json)
    {
        json.WriteStartObject("plane");
        json.WriteNumber("id", TrackableId);
        json.WriteString("surface", Surface.Name);
        json.WriteNumber("height", Math.Round(Height, 3));
        json.WriteNumber("area", Math.Round(Area, 3));
        json.WriteBoolean("shown", Visual.IsActiveAndEnabled);
        json.WriteStartArray("outline");
        foreach (var p in Outline)
        {
            json.WriteStartArray();
            json.WriteNumberValue(Math.Round(p.X, 3));
            json.WriteNumberValue(Math.Round(Height, 3));
            json.WriteNumberValue(Math.Round(p.Y, 3));
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}

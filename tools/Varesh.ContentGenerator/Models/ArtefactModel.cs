using System.Text.Json.Nodes;

namespace Varesh.ContentGenerator.Models;

/// <summary>
/// A model as the app loads it: a root named <see cref="Name"/> whose first child, the body,
/// holds every part (the app's pinch scales that child). With a <see cref="Rotator"/> (every
/// artefact has the upright one unless it says otherwise) the root carries the one-finger
/// rotator's values in its extras, and the body turns while a tilt node inside it, pivoting at
/// mid-height, tilts the parts.
/// </summary>
internal sealed class ArtefactModel(string name)
{
    public string Name { get; } = name;

    public List<(MeshBuilder Mesh, Surface Surface)> Parts { get; } = [];

    public RotatorSettings? Rotator { get; init; } = RotatorSettings.Upright;

    public ArtefactModel Add(MeshBuilder mesh, Surface surface)
    {
        Parts.Add((mesh, surface));
        return this;
    }

    public int TriangleCount => Parts.Sum(p => p.Mesh.TriangleCount);

    public NodeSpec ToNodes()
    {
        var body = new NodeSpec(Name + "Body") { MeshName = Name + "Mesh" };
        if (Rotator is not { } rotator)
        {
            body.Parts.AddRange(Parts);
            return new NodeSpec(Name).Child(body);
        }
        var top = Parts.Max(p => p.Mesh.Bounds().Max.Y);
        var pivot = new Vector3(0, top / 2, 0);
        var shape = new NodeSpec(Name + "Shape") { Translation = -pivot, MeshName = Name + "Mesh" };
        shape.Parts.AddRange(Parts);
        var tilt = new NodeSpec(Name + "Tilt") { Translation = pivot }.Child(shape);
        body.Child(tilt);
        return new NodeSpec(Name) { Extras = rotator.ToExtras(yRotObj: body.Name, xRotObj: tilt.Name) }.Child(body);
    }
}

/// <summary>The rotator's values as content carries them; the objects it moves are named by node.</summary>
internal sealed record RotatorSettings(float Sensitivity, float ScaleFactor, float AutoRotFactor, bool IsRotate, bool IsScale, float TiltMin, float TiltMax)
{
    public const string Key = "ObjectRotatorNew";

    /// <summary>
    /// A drag turns the artefact and tilts it a little either way of how it stands; it spins while
    /// nobody touches it and spins again after a gesture (which the rotator ties to its scaling
    /// being on). Its own scaling steps by nothing, so the placement's pinch alone sizes the
    /// artefact, evenly on every axis.
    /// </summary>
    public static readonly RotatorSettings Upright = new(Sensitivity: 0.3f, ScaleFactor: 0, AutoRotFactor: 15, IsRotate: true, IsScale: true, TiltMin: -10, TiltMax: 10);

    public JsonObject ToExtras(string yRotObj, string xRotObj) => new()
    {
        [Key] = new JsonObject
        {
            ["sensitivity"] = Sensitivity,
            ["xRotObj"] = xRotObj,
            ["yRotObj"] = yRotObj,
            ["scaleFactor"] = ScaleFactor,
            ["autoRotFactor"] = AutoRotFactor,
            ["isRotate"] = IsRotate,
            ["isScale"] = IsScale,
            ["tiltMin"] = TiltMin,
            ["tiltMax"] = TiltMax,
        },
    };
}

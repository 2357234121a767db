using System.Text.Json.Nodes;

namespace Varesh.ContentGenerator.Models;

/// <summary>One node of a model to write: its name, place, parts, children and the app's data in its extras.</summary>
internal sealed class NodeSpec(string name)
{
    public string Name { get; } = name;

    public Vector3 Translation { get; init; }

    public List<(MeshBuilder Mesh, Surface Surface)> Parts { get; } = [];

    public List<NodeSpec> Children { get; } = [];

    public JsonObject? Extras { get; init; }

    /// <summary>The name of the node's mesh; the node's name and "Mesh" unless given.</summary>
    public string? MeshName { get; init; }

    public NodeSpec Add(MeshBuilder mesh, Surface surface)
    {
        Parts.Add((mesh, surface));
        return this;
    }

    public NodeSpec Child(NodeSpec child)
    {
        Children.Add(child);
        return this;
    }

    public int TriangleCount => Parts.Sum(p => p.Mesh.TriangleCount) + Children.Sum(c => c.TriangleCount);
}

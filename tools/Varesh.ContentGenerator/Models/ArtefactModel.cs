using Varesh.ContentGenerator.Geometry;

namespace Varesh.ContentGenerator.Models;

/// <summary>A model as the app loads it: a root named <see cref="Name"/>, one child holding every part.</summary>
internal sealed class ArtefactModel(string name)
{
    public string Name { get; } = name;

    public List<(MeshBuilder Mesh, Surface Surface)> Parts { get; } = [];

    public ArtefactModel Add(MeshBuilder mesh, Surface surface)
    {
        Parts.Add((mesh, surface));
        return this;
    }

    public int TriangleCount => Parts.Sum(p => p.Mesh.TriangleCount);
}

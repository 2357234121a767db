using System.Runtime.CompilerServices;
using Varesh.Desktop.ThreeD.Environment;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// Mesh draws held back and handed out in order of the distance of their bounds' centre from
/// the eye: blended ones farthest first, so each is blended over what lies behind it; opaque
/// ones nearest first, so the rasteriser can skip shading what they hide. Allocates nothing
/// once its list has grown to a scene's size.
/// </summary>
internal sealed class HeldDraws(bool farthestFirst)
{
    private static readonly Comparison<Draw> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Draw> NearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly List<Draw> _draws = [];
    private readonly ConditionalWeakTable<Mesh, Box> _boxes = [];

    public int Count => _draws.Count;

    /// <summary>Holds a draw back, with the environment that lights it where it was given.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, Vector3 eye, EnvironmentLighting environment)
    {
        var box = BoxOf(mesh);
        var centre = Vector3.Transform((box.Min + box.Max) / 2, world);
        _draws.Add(new Draw(mesh, world, environment, Vector3.DistanceSquared(centre, eye)));
    }

    /// <summary>Sorts what was added; read it with <see cref="this[int]"/>, then <see cref="Clear"/>.</summary>
    public void Sort() => _draws.Sort(farthestFirst ? FarthestFirst : NearestFirst);

    public (Mesh Mesh, Matrix4x4 World, EnvironmentLighting Environment) this[int index] => (_draws[index].Mesh, _draws[index].World, _draws[index].Environment);

    public void Clear() => _draws.Clear();

    /// <summary>The box around every held draw's bounds, each taken on by its world matrix and then <paramref name="then"/>.</summary>
    public (Vector3 Min, Vector3 Max) Bounds(Matrix4x4 then)
    {
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var draw in _draws)
        {
            var box = BoxOf(draw.Mesh);
            var toSpace = draw.World * then;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) != 0 ? box.Max.X : box.Min.X, (corner & 2) != 0 ? box.Max.Y : box.Min.Y, (corner & 4) != 0 ? box.Max.Z : box.Min.Z), toSpace);
                (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
            }
        }
        return (min, max);
    }

    private Box BoxOf(Mesh mesh)
    {
        var known = _boxes.GetOrCreateValue(mesh);
        if (known.Version == mesh.Version) return known;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in mesh.Positions) (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        (known.Version, known.Min, known.Max) = (mesh.Version, mesh.Positions.Length > 0 ? min : Vector3.Zero, mesh.Positions.Length > 0 ? max : Vector3.Zero);
        return known;
    }

    private readonly record struct Draw(Mesh Mesh, Matrix4x4 World, EnvironmentLighting Environment, float Distance);

    private sealed class Box
    {
        public int Version = -1;
        public Vector3 Min;
        public Vector3 Max;
    }
}

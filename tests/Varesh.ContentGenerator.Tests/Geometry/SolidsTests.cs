using System.Numerics;
using Varesh.ContentGenerator.Geometry;

namespace Varesh.ContentGenerator.Tests.Geometry;

/// <summary>
/// Closed solids built by the generator: faces wound outwards (a positive enclosed volume of
/// the right size) and vertex normals on the side the faces face.
/// </summary>
public sealed class SolidsTests
{
    public static TheoryData<string> Solids => ["cylinder", "tube", "box", "relief", "cone"];

    private static (MeshBuilder Mesh, float Volume, float Tolerance) Make(string name) => name switch
    {
        // 64 sides cut 0.16 % off the circle's area.
        "cylinder" => (Lathe.Turn(new Profile().Point(0, 0).Point(0.2f, 0, sharp: true).Point(0.2f, 0.5f, sharp: true).Point(0, 0.5f), 64),
            MathF.PI * 0.04f * 0.5f, 0.01f),
        "cone" => (Lathe.Turn(new Profile().Point(0, 0).Point(0.3f, 0, sharp: true).Point(0, 0.4f), 64), MathF.PI * 0.09f * 0.4f / 3, 0.01f),
        "tube" => (Sweep.Tube(t => new Vector3(t * 0.6f, 0.1f, 0), _ => 0.05f, 10, 32, caps: true), MathF.PI * 0.0025f * 0.6f, 0.02f),
        "box" => (Shapes.Box(new Vector3(-0.1f, 0, -0.2f), new Vector3(0.3f, 0.5f, 0.1f)), 0.4f * 0.5f * 0.3f, 1e-4f),
        "relief" => (Shapes.Relief(0.4f, 0.6f, 0.05f, 20, 30, (x, y) => MathF.Abs(x) < 0.1f && MathF.Abs(y - 0.3f) < 0.1f ? 0.02f : 0),
            0.4f * 0.6f * 0.05f + 0.2f * 0.2f * 0.02f, 0.1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Faces_wind_outwards_round_the_volume_they_enclose(string name)
    {
        var (mesh, expected, tolerance) = Make(name);
        var volume = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
        }
        Assert.InRange(volume, expected * (1 - tolerance), expected * (1 + tolerance));
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Vertex_normals_are_unit_length_and_on_the_faces_front(string name)
    {
        var mesh = Make(name).Mesh;
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            foreach (var v in new[] { a, b, c }) Assert.True(Vector3.Dot(mesh.Normals[v], face) > 0, $"vertex {v} of triangle {i / 3} faces away");
        }
    }

    [Fact]
    public void A_turned_point_on_the_axis_makes_a_fan_not_slivers()
    {
        var mesh = Lathe.Turn(new Profile().Point(0, 0).Point(0.3f, 0, sharp: true).Point(0, 0.4f), 16);

        // Two rings of 16 quads, each halved at a tip: one triangle a quad.
        Assert.Equal(32, mesh.TriangleCount);
    }
}

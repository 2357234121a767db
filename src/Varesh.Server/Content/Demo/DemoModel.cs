using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Varesh.Server.Content.Demo;

/// <summary>
/// Small binary glTF models for the generated demo catalogue: a frustum of N sides (a box, a
/// bowl-like prism, an obelisk), flat-shaded, one coloured material, under a named root node.
/// </summary>
internal static class DemoModel
{
    public static byte[] Frustum(string name, int sides, float bottomRadius, float topRadius, float height, Vector4 colour)
    {
        var (positions, normals, indices) = Geometry(sides, bottomRadius, topRadius, height);
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial(name + "-material");
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = colour;

        var mesh = model.CreateMesh(name + "-mesh");
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vectors(model, positions));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, normals));
        primitive.SetIndexAccessor(Indices(model, indices));

        // The app attaches its gestures to the first child of the model's root.
        var root = model.UseScene(name).CreateNode(name);
        root.CreateNode(name + "-body").Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    private static (List<Vector3> Positions, List<Vector3> Normals, List<ushort> Indices) Geometry(int sides, float bottom, float top, float height)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();

        void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var corner in new[] { a, b, c })
            {
                indices.Add((ushort)positions.Count);
                positions.Add(corner);
                normals.Add(normal);
            }
        }

        Vector3 Ring(float radius, float y, int i)
        {
            var angle = MathF.Tau * i / sides + MathF.PI / sides;
            return new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
        }

        var apex = new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var (b0, b1) = (Ring(bottom, 0, i), Ring(bottom, 0, i + 1));
            var (t0, t1) = (Ring(top, height, i), Ring(top, height, i + 1));
            Triangle(b0, t0, b1);
            if (top > 0)
            {
                Triangle(b1, t0, t1);
                Triangle(apex, t1, t0);
            }
            Triangle(Vector3.Zero, b0, b1);
        }
        return (positions, normals, indices);
    }

    private static Accessor Vectors(ModelRoot model, List<Vector3> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<ushort> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}

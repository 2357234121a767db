using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Varesh.Runtime.Tests.Support;

/// <summary>Small binary glTF models written with the glTF library itself, for the model reader and the package loader.</summary>
public static class TestModels
{
    /// <summary>
    /// A root node holding one child that draws a single triangle, (0,0,0), (1,0,0), (0,1,0),
    /// facing +z, in one material of <paramref name="colour"/>. The child sits at (1, 2, 3), turned
    /// 90° about y.
    /// </summary>
    public static byte[] Triangle(string rootName, string childName = "body", Vector4? colour = null, Action<ModelRoot, Node>? tweak = null)
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = colour ?? new Vector4(1, 0.5f, 0, 1);
        var mesh = model.CreateMesh("triangle");
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vectors(model, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]));
        primitive.SetIndexAccessor(Indices(model, [0, 1, 2]));
        var scene = model.UseScene("scene");
        var root = scene.CreateNode(rootName);
        var child = root.CreateNode(childName);
        child.Mesh = mesh;
        child.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, 3));
        tweak?.Invoke(model, root);
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vectors(ModelRoot model, Vector3[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, ushort[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, values.Length, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}

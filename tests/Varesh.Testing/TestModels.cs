using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Varesh.Testing;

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

    /// <summary>A leg: joints "hip" at the origin and "knee" a metre up, skinning a mesh of three vertices; "Bend" turns the knee a quarter about z over a second.</summary>
    public static byte[] TwoBoneLeg()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var root = scene.CreateNode("rig");
        var hip = root.CreateNode("hip");
        var knee = hip.CreateNode("knee");
        knee.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var legNode = root.CreateNode("leg");
        var mesh = model.CreateMesh("legMesh");
        var primitive = mesh.CreatePrimitive();
        primitive.Material = model.CreateMaterial("bone");
        primitive.SetVertexAccessor("POSITION", Vectors(model, [new(0, 0.5f, 0), new(0, 1.5f, 0), new(0, 1.5f, 0)]));
        ushort[] joints = [0, 1, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0];
        var jointBytes = MemoryMarshal.AsBytes(joints.AsSpan()).ToArray();
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(model.UseBufferView(jointBytes), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
        var weights = new Vector4[] { new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0) };
        var weightBytes = MemoryMarshal.AsBytes(weights.AsSpan()).ToArray();
        var weightAccessor = model.CreateAccessor();
        weightAccessor.SetVertexData(model.UseBufferView(weightBytes), 0, 3, SharpGLTF.Memory.AttributeFormat.Float4);
        primitive.SetVertexAccessor("WEIGHTS_0", weightAccessor);
        primitive.SetIndexAccessor(Indices(model, [0, 1, 2]));
        legNode.Mesh = mesh;
        var skin = model.CreateSkin("legSkin");
        skin.BindJoints(Matrix4x4.Identity, hip, knee);
        legNode.Skin = skin;
        model.CreateAnimation("Bend").CreateRotationChannel(knee, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) });
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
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

using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Varesh.Desktop.Tests.Support;

/// <summary>
/// A one-metre cube standing on y = 0 in glTF's space, each face unlit in a colour of its own:
/// the +z face (the model's front) <see cref="Front"/>, +x <see cref="Right"/>, +y <see cref="Top"/>,
/// the rest <see cref="Plain"/>. Which colour a camera sees says which way it looks. Its
/// animation "Slide" moves it from where it rests to 2 m along +x over one second.
/// </summary>
public static class MarkerCube
{
    public static readonly Rgba Front = new(220, 30, 30);
    public static readonly Rgba Right = new(30, 200, 30);
    public static readonly Rgba Top = new(30, 30, 220);
    public static readonly Rgba Plain = new(128, 128, 128);

    /// <param name="lit">Every face a white lit surface instead, for what the light does.</param>
    public static byte[] Glb(bool lit = false)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("cube");
        foreach (var normal in new[] { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY })
            Face(model, mesh, normal, lit);
        var node = model.UseScene("scene").CreateNode("cube");
        node.Mesh = mesh;
        model.CreateAnimation("Slide").CreateTranslationChannel(node, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = new(2, 0, 0) });
        return model.WriteGLB().ToArray();
    }

    private static void Face(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3 normal, bool lit)
    {
        var colour = lit ? Rgba.White : normal == Vector3.UnitZ ? Front : normal == Vector3.UnitX ? Right : normal == Vector3.UnitY ? Top : Plain;
        var material = model.CreateMaterial($"face{normal}");
        if (lit) material.InitializePBRMetallicRoughness();
        else material.InitializeUnlit();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = new Vector4(Linear(colour.R), Linear(colour.G), Linear(colour.B), 1);
        // Two edges across the face, so that u × v = normal: anticlockwise seen from outside, as glTF wants.
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX * normal.Y : Vector3.Cross(Vector3.UnitY, normal);
        var v = Vector3.Cross(normal, u);
        var centre = normal / 2 + new Vector3(0, 0.5f, 0);
        Vector3[] corners = [centre - (u + v) / 2, centre + (u - v) / 2, centre + (u + v) / 2, centre - (u - v) / 2];
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vectors(model, corners));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, [normal, normal, normal, normal]));
        var indices = MemoryMarshal.AsBytes(new ushort[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(indices, 0, indices.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 6, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(accessor);
    }

    private static Accessor Vectors(ModelRoot model, Vector3[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    private static float Linear(byte srgb) => ColorSpace.ToLinear(srgb);
}

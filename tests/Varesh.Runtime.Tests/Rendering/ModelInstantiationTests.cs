using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.Runtime.Tests.Rendering;

public sealed class ModelInstantiationTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Instantiating_makes_objects_with_a_mesh_view_per_mesh_and_can_leave_the_root_inactive()
    {
        var scene = _test.Load(_ => { });
        var model = Read(TestModels.Triangle("ps"));

        var obj = model.Instantiate(scene, active: false);

        Assert.False(obj.ActiveSelf);
        var body = Assert.Single(obj.Children);
        Assert.Equal(new Vector3(-1, 2, 3), body.LocalPosition);
        Assert.Same(model.Children[0].Meshes[0], body.GetComponent<MeshView>()!.Mesh);
        Assert.False(body.ActiveInHierarchy);
    }

    private static ModelNode Read(byte[] glb)
    {
        var result = GltfReader.Read(glb, "bundle0");
        Assert.True(result.Succeeded, result.Failure);
        return result.Value!;
    }
}

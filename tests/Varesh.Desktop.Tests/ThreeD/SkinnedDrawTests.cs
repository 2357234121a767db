using System.Numerics;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>A skinned square drawn by its joints in the vertex stage and as the CPU deforms it: the two agree.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkinnedDrawTests(WindowThread window)
{
    private static readonly Rgba Sky = new(40, 60, 230);

    [DisplayFact]
    public void The_vertex_stage_moves_a_skinned_mesh_as_the_cpu_does()
    {
        var square = Square(new MeshMaterial { BaseColor = Rgba.White, Unlit = true }, size: 0.8f);
        // Its left edge follows joint 0, its right edge joint 1, and the middle would be both.
        var skinned = new Mesh(square.Positions, square.Indices, square.Normals, square.Uvs, square.Material)
        {
            Joints = [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
            Weights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
        };
        var pose = new MeshPose(skinned, 2);
        pose.Joints[0] = Matrix4x4.CreateTranslation(-0.3f, 0.2f, 0);
        pose.Joints[1] = Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(0.1f, 0, 0);

        var onGpu = TestMeshes.Render(window, p => { Camera(p); p.DrawMesh(skinned, Matrix4x4.Identity, pose); }, Sky);
        Assert.Equal(0, pose.CpuDeformations);
        var onCpu = TestMeshes.Render(window, p => { Camera(p); p.DrawMesh(pose.Deformed, Matrix4x4.Identity); }, Sky);
        var still = TestMeshes.Render(window, p => { Camera(p); p.DrawMesh(skinned, Matrix4x4.Identity); }, Sky);

        var (differ, moved) = (0, 0);
        for (var y = 0; y < 400; y += 2)
            for (var x = 0; x < 400; x += 2)
            {
                if (!Near(onGpu.GetPixel(x, y), onCpu.GetPixel(x, y))) differ++;
                if (!Near(onGpu.GetPixel(x, y), still.GetPixel(x, y))) moved++;
            }
        // Edges may fall a pixel apart; the shapes must not.
        Assert.True(differ < 200, $"{differ} pixels differ between the GPU's skinning and the CPU's");
        Assert.True(moved > 2000, $"only {moved} pixels moved: the joints did nothing");
    }

    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;
}

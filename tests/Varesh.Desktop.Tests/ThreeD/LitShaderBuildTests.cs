using System.Numerics;
using Raylib_cs;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD;
using Varesh.Desktop.ThreeD.Environment;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>
/// Builds the driver refuses: the environment's snippet goes into every build, so one that fails
/// under a single define breaks just the builds made with it.
/// </summary>
[Collection(WindowCollection.Name)]
public class LitShaderBuildTests(WindowThread window)
{
    private static string BrokenUnder(string define) =>
        EnvironmentLighting.ShaderSource + $"\n#ifdef {define}\n#error refused on purpose\n#endif\n";

    /// <summary>Sets one material twice and gives what was reported, the shader drawn with and the main build without maps.</summary>
    private (List<string> Failures, uint Drawn, uint Main, string? Failure) Draw(string define, MeshMaterial material, bool shadowed = false, bool backdrop = false) => window.Run(() =>
    {
        var failures = new List<string>();
        using var probes = new EnvironmentProbes();
        using var shader = new LitShader(BrokenUnder(define), failures.Add);
        var drawing = Raylib.LoadMaterialDefault();
        try
        {
            var drawn = 0u;
            for (var i = 0; i < 2; i++)
                drawn = shader.SetMaterial(material, lit: true, tangents: false, uvs1: false, probes.Ambient(Vector3.One), drawing, shadowed: shadowed, backdrop: backdrop).Id;
            return (failures, drawn, shader.Shaders[0].Id, shader.Failure);
        }
        finally
        {
            unsafe { Raylib.MemFree(drawing.Maps); }
        }
    });

    [DisplayTheory]
    [InlineData("WITH_CUTOFF", AlphaMode.Mask, false, false, "cut-out")]
    [InlineData("WITH_SHADOW", AlphaMode.Opaque, true, false, "shadowed")]
    [InlineData("WITH_BACKDROP", AlphaMode.Opaque, false, true, "backdrop")]
    public void ARefusedBuildIsReportedOnceAndItsDrawsTakeTheMainBuild(string define, AlphaMode mode, bool shadowed, bool backdrop, string name)
    {
        var (failures, drawn, main, failure) = Draw(define, new MeshMaterial { AlphaMode = mode }, shadowed, backdrop);

        Assert.Equal(
            [$"The 3D shader's {name} build with maps did not compile", $"The 3D shader's {name} build did not compile"],
            failures.Select(f => f[..f.IndexOf(';', StringComparison.Ordinal)]));
        Assert.Null(failure);
        Assert.Equal(main, drawn);
        Assert.NotEqual(Rlgl.GetShaderIdDefault(), drawn);
    }
}

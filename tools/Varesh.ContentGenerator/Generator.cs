using Varesh.ContentGenerator.Artefacts;
using Varesh.ContentGenerator.Models;

namespace Varesh.ContentGenerator;

internal static class Generator
{
    public static int Run(string[] args)
    {
        var outDir = args.Length > 0 ? args[0] : "/tmp/gen";
        Directory.CreateDirectory(outDir);
        foreach (var (name, build) in new (string, Func<ArtefactModel>)[] { ("amphora", Amphora.Build) })
        {
            var model = build();
            var glb = GlbWriter.Write(model);
            File.WriteAllBytes(Path.Combine(outDir, name + ".glb"), glb);
            foreach (var (_, s) in model.Parts) File.WriteAllBytes(Path.Combine(outDir, name + "-" + s.Name + ".png"), Varesh.Runtime.Imaging.PictureCodec.EncodePng(s.Texture));
            Console.WriteLine($"{name}: {model.TriangleCount} triangles, {glb.Length} bytes");
            var check = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb);
            Console.WriteLine($"  parsed: {check.LogicalMeshes.Count} meshes, {check.LogicalMaterials.Count} materials");
        }
        return 0;
    }
}

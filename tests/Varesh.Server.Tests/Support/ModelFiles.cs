using SharpGLTF.Schema2;
using Varesh.Server.Content.Demo;

namespace Varesh.Server.Tests.Support;

/// <summary>Model and thumbnail files for the admin command line to take in.</summary>
internal static class ModelFiles
{
    public static (string Glb, string Gltf, string Png, byte[] GlbBytes, byte[] PngBytes) Write(string folder)
    {
        var product = GeneratedCatalogue.Products().First();
        var glb = Path.Combine(folder, "stele.glb");
        var png = Path.Combine(folder, "stele.png");
        File.WriteAllBytes(glb, product.Model!);
        File.WriteAllBytes(png, product.Thumbnail!);
        var gltf = Path.Combine(folder, "gltf", "stele.gltf");
        Directory.CreateDirectory(Path.GetDirectoryName(gltf)!);
        ModelRoot.ParseGLB(product.Model!).SaveGLTF(gltf);
        return (glb, gltf, png, product.Model!, product.Thumbnail!);
    }
}

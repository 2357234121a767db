namespace Varesh.Server.Tests.Support;

/// <summary>
/// The glTF pipeline tool content teams run on their models (the npm package
/// @gltf-transform/cli, installed beside this folder on first use): a test publishes what it
/// writes as a content team would hand it over.
/// </summary>
internal static class GltfTransform
{
    private static readonly Lazy<string> Folder = new(() => NodeTools.Install("GltfTransform", "@gltf-transform/cli"));

    /// <summary>Writes <paramref name="output"/> from <paramref name="input"/> by the tool's command <paramref name="verb"/> (quantize, meshopt, optimize…).</summary>
    public static void Run(string verb, string input, string output)
    {
        var (code, _, error) = NodeTools.Run("node", Folder.Value, Path.Combine("node_modules", "@gltf-transform", "cli", "bin", "cli.js"), verb, input, output);
        Assert.True(code == 0 && File.Exists(output), $"gltf-transform {verb} failed: {error}");
    }
}

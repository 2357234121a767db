using System.Text.Json.Nodes;

namespace Varesh.Server.Tests.Support;

/// <summary>
/// The Khronos glTF validator (the npm package gltf-validator, installed beside this folder on
/// first use) run on what publishing writes: a published file must be valid glTF, not only
/// readable by our own reader.
/// </summary>
internal static class GltfValidation
{
    private static readonly Lazy<string> Folder = new(() => NodeTools.Install("GltfValidator", "gltf-validator"));

    /// <summary>Fails with the validator's errors unless <paramref name="glb"/> has none.</summary>
    public static void AssertValid(byte[] glb)
    {
        var file = Path.Combine(Path.GetTempPath(), $"varesh-validate-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(file, glb);
        try
        {
            var (code, output, error) = NodeTools.Run("node", Folder.Value, "validate.mjs", file);
            Assert.True(code == 0, $"the validator could not read the file: {error}");
            var report = JsonNode.Parse(output)!;
            Assert.True((int)report["errors"]! == 0, string.Join("\n", report["messages"]!.AsArray().Select(m => (string?)m)));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

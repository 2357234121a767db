using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Varesh.Server.Tests.Support;

/// <summary>
/// The Khronos glTF validator (the npm package gltf-validator, installed beside this folder on
/// first use) run on what publishing writes: a published file must be valid glTF, not only
/// readable by our own reader.
/// </summary>
internal static class GltfValidation
{
    private static readonly Lazy<string> Folder = new(() => Install());

    /// <summary>Fails with the validator's errors unless <paramref name="glb"/> has none.</summary>
    public static void AssertValid(byte[] glb)
    {
        var file = Path.Combine(Path.GetTempPath(), $"varesh-validate-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(file, glb);
        try
        {
            var (code, output, error) = Run("node", Folder.Value, "validate.mjs", file);
            Assert.True(code == 0, $"the validator could not read the file: {error}");
            var report = JsonNode.Parse(output)!;
            Assert.True((int)report["errors"]! == 0, string.Join("\n", report["messages"]!.AsArray().Select(m => (string?)m)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string Install([CallerFilePath] string here = "")
    {
        var folder = Path.Combine(Path.GetDirectoryName(here)!, "..", "GltfValidator");
        if (!File.Exists(Path.Combine(folder, "node_modules", "gltf-validator", "package.json")))
        {
            var (code, _, error) = Run("npm", folder, "install", "--no-audit", "--no-fund", "--no-package-lock");
            Assert.True(code == 0, $"npm could not install the glTF validator: {error}");
        }
        return folder;
    }

    private static (int Code, string Output, string Error) Run(string program, string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}

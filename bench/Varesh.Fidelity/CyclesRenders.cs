using System.Security.Cryptography;
using System.Text;

namespace Varesh.Fidelity;

/// <summary>
/// Cycles renders of the scenarios, made by Blender with the bench's script and kept in a cache
/// folder under a digest of everything that shapes the picture: the model's files, the
/// environment, the view, the script and Blender's version. A render is minutes of CPU; a
/// cached one is read back.
/// </summary>
internal sealed class CyclesRenders(string blender, string script, string environment, string cache)
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(15);
    private string? m_version;

    /// <summary>The cached or new render's path, or null with <paramref name="error"/> saying why.</summary>
    public string? Render(Scenario scenario, string model, out string error)
    {
        m_version ??= Tool.Run(blender, ["--version"], TimeSpan.FromMinutes(1)).Output.Split('\n')[0].Trim();
        var path = Path.Combine(cache, $"{Digest(scenario, model, environment, script, m_version)}.png");
        error = "";
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(cache);
        var staging = Path.Combine(cache, $"{scenario.Name}.{Environment.ProcessId}.rendering.png");
        List<string> arguments =
        [
            "-b", "--factory-startup", "--python-exit-code", "1", "--python", script, "--",
            "--model", model, "--out", staging, "--environment", environment, .. scenario.ViewArguments(),
        ];
        var result = Tool.Run(blender, arguments, s_timeout);
        File.WriteAllText(Path.Combine(cache, $"{scenario.Name}.log"), result.Output);
        if (result.ExitCode != 0 || !File.Exists(staging))
        {
            File.Delete(staging);
            error = $"Cycles failed ({Tool.LastLine(result.Output)})";
            return null;
        }
        File.Move(staging, path, overwrite: true);
        return path;
    }

    /// <summary>SHA-256 over the inputs, each named, so no two sets of inputs can run together.</summary>
    internal static string Digest(Scenario scenario, string model, string environment, string script, string blenderVersion)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string label, ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"{label}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }
        foreach (var file in ModelFiles(model)) Add($"model {Path.GetFileName(file)}", File.ReadAllBytes(file));
        Add("environment", File.ReadAllBytes(environment));
        Add("view", Encoding.UTF8.GetBytes(string.Join(' ', scenario.ViewArguments())));
        Add("script", File.ReadAllBytes(script));
        Add("blender", Encoding.UTF8.GetBytes(blenderVersion));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>A binary model is one file; a text one brings the buffers and images of its folder.</summary>
    private static IEnumerable<string> ModelFiles(string model) =>
        model.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
            ? Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(model))!).Order(StringComparer.Ordinal)
            : [model];
}

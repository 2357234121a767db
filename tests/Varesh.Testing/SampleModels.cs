using SharpGLTF.Schema2;
using Xunit;

namespace Varesh.Testing;

/// <summary>
/// The public sample models kept beside the repository (never in it): found in the folder
/// <c>VARESH_SAMPLE_MODELS</c> names, else in a <c>shared/models</c> folder above the tests.
/// </summary>
public static class SampleModels
{
    public static string? Folder { get; } = Find();

    /// <summary>The model as one binary glTF; a .gltf and the files beside it are packed into one.</summary>
    public static byte[] Glb(string name)
    {
        var path = Path.Combine(Folder ?? throw new InvalidOperationException("no sample models"), name);
        return path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) ? ModelRoot.Load(path).WriteGLB().ToArray() : File.ReadAllBytes(path);
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("VARESH_SAMPLE_MODELS") is { Length: > 0 } named) return Directory.Exists(named) ? named : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "models");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that needs the sample models, skipped when they are not there.</summary>
public sealed class SampleModelFactAttribute : FactAttribute
{
    public SampleModelFactAttribute()
    {
        if (SampleModels.Folder is null) Skip = "Needs the public sample models: set VARESH_SAMPLE_MODELS to their folder.";
    }
}

/// <summary>A theory that needs the sample models, and a display when <c>display</c> is set; skipped without them.</summary>
public sealed class SampleModelTheoryAttribute : TheoryAttribute
{
    public SampleModelTheoryAttribute(bool display = false)
    {
        if (SampleModels.Folder is null) Skip = "Needs the public sample models: set VARESH_SAMPLE_MODELS to their folder.";
        else if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "Needs a display: run scripts/test.sh, which starts Xvfb when there is none.";
    }
}

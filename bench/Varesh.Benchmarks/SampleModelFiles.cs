namespace Varesh.Benchmarks;

/// <summary>The public sample models kept beside the repository: in VARESH_SAMPLE_MODELS, else a shared/models folder above the benchmarks.</summary>
internal static class SampleModelFiles
{
    public static string PathOf(string file)
    {
        if (Environment.GetEnvironmentVariable("VARESH_SAMPLE_MODELS") is { Length: > 0 } named) return Path.Combine(named, file);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "shared", "models", file))) return Path.Combine(dir.FullName, "shared", "models", file);
        throw new FileNotFoundException($"{file}: set VARESH_SAMPLE_MODELS to the sample models' folder");
    }
}

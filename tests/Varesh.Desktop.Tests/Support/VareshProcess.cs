using System.Diagnostics;

namespace Varesh.Desktop.Tests.Support;

/// <summary>Runs the real <c>varesh</c> executable, as built beside these tests, with its own data directory.</summary>
public sealed class VareshProcess : IDisposable
{
    public VareshProcess() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "varesh-run-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>Runs <c>varesh</c> with <paramref name="arguments"/> and a script of <paramref name="scriptLines"/>; returns its exit code and output.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> scriptLines, params string[] arguments)
    {
        var script = PathOf("script.txt");
        File.WriteAllLines(script, scriptLines);
        var (program, dll) = Executable();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        if (dll is not null) start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--script", script, "--data-dir", PathOf("data") }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"varesh did not finish within a minute:\n{output.Result}\n{error.Result}");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>The app's build output for the configuration these tests were built in.</summary>
    private static (string Program, string? Dll) Executable()
    {
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testOutput.Name;
        var configuration = testOutput.Parent!.Name;
        var repo = testOutput;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Varesh.sln"))) repo = repo.Parent;
        if (repo is null) throw new InvalidOperationException($"No repository above {AppContext.BaseDirectory}.");
        var output = Path.Combine(repo.FullName, "src", "Varesh.App", "bin", configuration, framework);
        var host = Path.Combine(output, "varesh");
        if (File.Exists(host)) return (host, null);
        var dll = Path.Combine(output, "varesh.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"varesh is not built in {output}.");
        return ("dotnet", dll);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

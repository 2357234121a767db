using System.Diagnostics;

namespace Varesh.Desktop.Tests.Support;

/// <summary>Runs the real <c>varesh</c> executable, as built beside these tests, with its own data directory.</summary>
public sealed class VareshProcess : IDisposable
{
    private readonly Dictionary<Process, (Task<string> Output, Task<string> Error)> _output = [];

    public VareshProcess() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "varesh-run-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>How long <see cref="Run"/> waits for the script to end: a windowed script of a visit runs many software-rendered frames, slow on a busy machine.</summary>
    public double RunSeconds { get; set; } = 180;

    /// <summary>Variables set in the executable's environment, on top of this process's.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>Runs <c>varesh</c> with <paramref name="arguments"/> and a script of <paramref name="scriptLines"/>; returns its exit code and output.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> scriptLines, params string[] arguments)
    {
        var script = PathOf("script.txt");
        File.WriteAllLines(script, scriptLines);
        using var process = Start(["--script", script, .. arguments]);
        return Finish(process, RunSeconds);
    }

    /// <summary>Runs a verb of <c>varesh</c> (as <c>render</c>) that takes no data directory; returns its exit code, its output and its error output apart.</summary>
    public (int ExitCode, string Output, string Error) RunCommand(params string[] arguments)
    {
        using var process = Start(arguments, dataDirectory: false);
        var (output, error) = _output[process];
        Finish(process, RunSeconds);
#pragma warning disable RS0030 // the program has ended, so its streams have too
        return (process.ExitCode, output.Result, error.Result);
#pragma warning restore RS0030
    }

    /// <summary>Starts <c>varesh</c> with its output and standard input redirected.</summary>
    public System.Diagnostics.Process Start(params string[] arguments) => Start(arguments, dataDirectory: true);

    private System.Diagnostics.Process Start(string[] arguments, bool dataDirectory)
    {
        var (program, dll) = Executable();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        if (dll is not null) start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        if (dataDirectory)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(PathOf("data"));
        }
        var process = Process.Start(start)!;
        _output[process] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    /// <summary>Waits for a started <c>varesh</c> to end by itself; returns its exit code and output.</summary>
    public (int ExitCode, string Output) Finish(Process process, double seconds = 60)
    {
        var (output, error) = _output[process];
#pragma warning disable RS0030 // a test waits for the program it runs, bounded; once it has ended, its streams have too
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"varesh did not finish within {seconds} s:\n{output.Result}\n{error.Result}");
        }
        return (process.ExitCode, output.Result + error.Result);
#pragma warning restore RS0030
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

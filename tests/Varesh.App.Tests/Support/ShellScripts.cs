using System.Diagnostics;
using System.Runtime.Versioning;

namespace Varesh.App.Tests.Support;

/// <summary>Runs the repository's shell scripts against fake commands written for the test.</summary>
[UnsupportedOSPlatform("windows")]
public static class ShellScripts
{
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>An executable bash script <paramref name="name"/> in <paramref name="bin"/>.</summary>
    public static void Fake(string bin, string name, string body)
    {
        Directory.CreateDirectory(bin);
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Runs <paramref name="script"/> under bash with exactly <paramref name="environment"/> set on top of none.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(string script, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var run = await Programs.RunAsync("/bin/bash", [script, .. arguments], environment: environment, timeout: TimeSpan.FromSeconds(60), inheritEnvironment: false);
        return (run.ExitCode, run.Text, run.Errors);
    }
}

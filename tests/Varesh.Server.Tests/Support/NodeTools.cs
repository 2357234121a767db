using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Varesh.Server.Tests.Support;

/// <summary>
/// The npm packages some server tests run (each folder's package.json names them, pinned),
/// installed into that folder beside these tests on first use, and a way to run them.
/// </summary>
internal static class NodeTools
{
    /// <summary>The folder <paramref name="name"/> beside this one, with <paramref name="package"/> installed in it.</summary>
    public static string Install(string name, string package, [CallerFilePath] string here = "")
    {
        var folder = Path.Combine(Path.GetDirectoryName(here)!, "..", name);
        if (!File.Exists(Path.Combine(folder, "node_modules", package, "package.json")))
        {
            var (code, _, error) = Run("npm", folder, "install", "--no-audit", "--no-fund", "--no-package-lock");
            Assert.True(code == 0, $"npm could not install {package}: {error}");
        }
        return folder;
    }

    public static (int Code, string Output, string Error) Run(string program, string folder, params string[] arguments)
    {
        // A first install fetches packages: more time than a check needs.
        var run = Programs.Run(program, arguments, folder, timeout: TimeSpan.FromMinutes(10));
        return (run.ExitCode, run.Text, run.Errors);
    }
}

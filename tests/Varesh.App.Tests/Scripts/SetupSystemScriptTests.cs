namespace Varesh.App.Tests.Scripts;

/// <summary>
/// scripts/setup-system.sh against fake dpkg-query, apt-get, sudo and id on a PATH that holds
/// nothing else, so what it would install and how is recorded rather than done.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SetupSystemScriptTests : IDisposable
{
    private const string List = "# what the tool needs\nalpha   # the first\n\nbeta\ngamma # the last\n";
    private const string Install = "apt-get install -y -q --no-install-recommends";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-setup-" + Guid.NewGuid().ToString("N"));

    private string Bin => Path.Combine(_root, "bin");

    private string Calls => Path.Combine(_root, "calls.log");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, int, bool, int, string[]> Machines => new()
    {
        // installed (name status), uid, sudo on PATH, exit code, calls recorded
        { "alpha ii\nbeta ii\ngamma ii", 0, false, 0, [] },
        { "alpha ii\nbeta ii\ngamma ii", 1000, false, 0, [] },
        { "alpha ii", 0, true, 0, ["apt-get update -q", $"{Install} beta gamma"] },
        { "alpha ii\nbeta rc", 1000, true, 0,
            ["sudo env DEBIAN_FRONTEND=noninteractive apt-get update -q", "apt-get update -q",
             $"sudo env DEBIAN_FRONTEND=noninteractive {Install} beta gamma", $"{Install} beta gamma"] },
        { "alpha ii", 1000, false, 1, [] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public async Task Installs_only_what_is_missing_in_one_call_as_root_or_through_sudo(
        string installed, int uid, bool sudo, int exitCode, string[] calls)
    {
        FakeMachine(installed, uid, sudo);

        var (exit, errors) = await RunAsync();

        Assert.Equal(exitCode, exit);
        Assert.Equal(calls, File.Exists(Calls) ? File.ReadAllLines(Calls) : []);
        if (exitCode != 0)
        {
            Assert.Contains("beta gamma", errors);
            Assert.Contains($"{Install} beta gamma", errors);
        }
    }

    [Fact]
    public async Task A_failed_install_fails_the_setup()
    {
        FakeMachine("alpha ii", 0, sudo: false, aptExit: 100);

        var (exit, _) = await RunAsync();

        Assert.NotEqual(0, exit);
    }

    private void FakeMachine(string installed, int uid, bool sudo, int aptExit = 0)
    {
        Directory.CreateDirectory(Bin);
        File.WriteAllText(Path.Combine(_root, "installed"), installed + "\n");
        // Reads the installed table with shell built-ins only: nothing else is on PATH.
        Fake("dpkg-query", $$"""
            while read -r name state; do
              for wanted in "$@"; do [ "$wanted" = "$name" ] && printf '%s\t%s \n' "$name" "$state"; done
            done < '{{_root}}/installed'
            """);
        Fake("apt-get", $"echo \"apt-get $*\" >> '{Calls}'\nexit {aptExit}");
        Fake("id", $"echo {uid}");
        if (sudo) Fake("sudo", $"echo \"sudo $*\" >> '{Calls}'\nexec \"$@\"");
        File.CreateSymbolicLink(Path.Combine(Bin, "env"), "/usr/bin/env");
        File.WriteAllText(Path.Combine(_root, "tools.list"), List);
    }

    private void Fake(string name, string body) => ShellScripts.Fake(Bin, name, body);

    private async Task<(int ExitCode, string Errors)> RunAsync()
    {
        var (exit, _, errors) = await ShellScripts.RunAsync(Path.Combine(ShellScripts.RepositoryRoot(), "scripts", "setup-system.sh"),
            [Path.Combine(_root, "tools.list")], new Dictionary<string, string> { ["PATH"] = Bin });
        return (exit, errors);
    }
}

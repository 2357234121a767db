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
        // waiting on triggers while another installation runs, unpacked, half-configured: present
        { "alpha it\nbeta iW\ngamma ii", 1000, false, 0, [] },
        { "alpha iU\nbeta iF\ngamma ii", 1000, false, 0, [] },
        // half-installed, or only one architecture of two present
        { "alpha iH\nbeta ii\nbeta:i386 un\ngamma ii", 0, false, 0, ["apt-get update -q", $"{Install} alpha"] },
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
    public async Task A_package_configured_only_in_part_is_used_as_it_is_and_said_so()
    {
        FakeMachine("alpha ii\nbeta iF\ngamma ii", 0, sudo: false);

        var (exit, errors) = await RunAsync();

        Assert.Equal(0, exit);
        Assert.Contains("beta is unpacked but not configured yet (dpkg status iF)", errors);
        Assert.False(File.Exists(Calls));
    }

    [Fact]
    public async Task A_name_that_a_present_package_provides_needs_no_install()
    {
        FakeMachine("alpha ii\nbeta ii", 0, sudo: false, provides: "iF \tdelta, gamma (= 2.0)\nrc \tepsilon");

        var (exit, _) = await RunAsync();

        Assert.Equal(0, exit);
        Assert.False(File.Exists(Calls));
    }

    [Fact]
    public async Task A_held_package_lock_is_waited_for_and_said_so_once()
    {
        FakeMachine("alpha ii", 0, sudo: false, lockedCalls: 2);

        var (exit, errors) = await RunAsync();

        Assert.Equal(0, exit);
        Assert.Equal(["apt-get update -q", "sleep 5", "apt-get update -q", "sleep 5", "apt-get update -q", $"{Install} beta gamma"], File.ReadAllLines(Calls));
        Assert.Single(errors.Split('\n'), l => l.Contains("another installation holds the package lock; waiting for it", StringComparison.Ordinal));
        Assert.DoesNotContain("Could not get lock", errors);
    }

    [Fact]
    public async Task A_lock_held_past_the_wait_fails_with_apt_gets_words()
    {
        FakeMachine("alpha ii", 0, sudo: false, lockedCalls: int.MaxValue);

        var (exit, errors) = await RunAsync();

        Assert.Equal(100, exit);
        var calls = File.ReadAllLines(Calls);
        Assert.Equal(60, calls.Count(c => c == "sleep 5"));
        Assert.DoesNotContain(calls, c => c.StartsWith(Install, StringComparison.Ordinal));
        Assert.Contains("Could not get lock", errors);
        Assert.Contains("another installation still holds the package lock after 300 s", errors);
    }

    [Fact]
    public async Task A_failed_install_fails_the_setup()
    {
        FakeMachine("alpha ii", 0, sudo: false, aptExit: 100);

        var (exit, _) = await RunAsync();

        Assert.NotEqual(0, exit);
    }

    private void FakeMachine(string installed, int uid, bool sudo, int aptExit = 0, string provides = "", int lockedCalls = 0)
    {
        Directory.CreateDirectory(Bin);
        File.WriteAllText(Path.Combine(_root, "installed"), installed + "\n");
        File.WriteAllText(Path.Combine(_root, "provides"), provides + "\n");
        // Reads the installed table with shell built-ins only: nothing else is on PATH. A name
        // with an architecture stands for that architecture's line of the same package.
        Fake("dpkg-query", $$"""
            case "$*" in (*Provides*) while IFS= read -r line; do [ -z "$line" ] || printf '%b\n' "$line"; done < '{{_root}}/provides'; exit 0 ;; esac
            while read -r name state; do
              for wanted in "$@"; do [ "$wanted" = "${name%%:*}" ] && printf '%s\t%s \n' "$wanted" "$state"; done
            done < '{{_root}}/installed'
            """);
        // The first lockedCalls calls find the lock held, as apt-get does while another runs.
        Fake("apt-get", $$"""
            echo "apt-get $*" >> '{{Calls}}'
            n=0; [ -e '{{_root}}/apt-calls' ] && read -r n < '{{_root}}/apt-calls'
            n=$((n + 1)); echo "$n" > '{{_root}}/apt-calls'
            if [ "$n" -le {{lockedCalls}} ]; then
              echo "E: Could not get lock /var/lib/dpkg/lock-frontend. It is held by process 4242 (apt-get)" >&2
              exit 100
            fi
            exit {{aptExit}}
            """);
        Fake("sleep", $"echo \"sleep $*\" >> '{Calls}'");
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

namespace Varesh.App.Tests.Scripts;

/// <summary>
/// scripts/run.sh in a copy of the repository's layout, with a fake dotnet that plays the
/// server (refusing the ports the test says are taken, as the real one does) and records how
/// the app was started.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    private const int PickedPort = 43210;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-run-script-" + Guid.NewGuid().ToString("N"));

    private string Repo => Path.Combine(_root, "repo");

    private string Bin => Path.Combine(_root, "bin");

    private string AppCalls => Path.Combine(_root, "app.log");

    public RunScriptTests()
    {
        var scripts = Path.Combine(Repo, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "packages"));
        foreach (var name in new[] { "run.sh", "setup-system.sh" })
            File.Copy(Path.Combine(ShellScripts.RepositoryRoot(), "scripts", name), Path.Combine(scripts, name));
        foreach (var list in new[] { "run.list", "test.list" }) File.WriteAllText(Path.Combine(scripts, "packages", list), "# nothing\n");
        foreach (var dll in new[] { "src/Varesh.App/bin/Release/net10.0/varesh.dll", "src/Varesh.Server/bin/Release/net10.0/varesh-server.dll" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Repo, dll))!);
            File.WriteAllText(Path.Combine(Repo, dll), "");
        }
        Directory.CreateDirectory(Path.Combine(Repo, "content"));
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json" }) File.WriteAllText(Path.Combine(Repo, file), "");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private void FakeDotnet(string takenPorts)
    {
        ShellScripts.Fake(Bin, "dotnet", $$"""
            case "$1" in
              build) exit 0 ;;
              *varesh-server.dll)
                port="${3##*:}"
                for taken in {{takenPorts}}; do
                  if [ "$port" = "$taken" ]; then
                    echo "varesh-server: Failed to bind to address $3: address already in use." >&2
                    exit 1
                  fi
                done
                [ "$port" != 0 ] || port={{PickedPort}}
                echo "varesh-server: listening on http://127.0.0.1:$port; data in $5; mail in $5/outbox"
                exec sleep 60 ;;
              *varesh.dll) shift; echo "$*" >> '{{AppCalls}}' ;;
            esac
            """);
    }

    [Theory]
    [InlineData("", null, 0, "--server http://127.0.0.1:5080 --data-dir app")]
    [InlineData("5080", null, 0, "--server http://127.0.0.1:43210 --data-dir app")]    // the server's own choice
    [InlineData("5080", "5080", 1, null)]                                            // a pinned port stays pinned
    [InlineData("", "6123", 0, "--server http://127.0.0.1:6123 --data-dir app")]
    public async Task The_app_is_started_only_against_the_port_its_own_server_bound(string takenPorts, string? pinned, int exitCode, string? appArguments)
    {
        FakeDotnet(takenPorts);
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = Bin + ":/usr/bin:/bin",
            ["HOME"] = _root,
            ["XDG_DATA_HOME"] = Path.Combine(_root, "share"),
        };
        if (pinned is not null) environment["VARESH_DEMO_PORT"] = pinned;

        var (exit, output, errors) = await ShellScripts.RunAsync(Path.Combine(Repo, "scripts", "run.sh"), ["--data-dir", "app"], environment);

        Assert.True(exit == exitCode, output + errors);
        Assert.Equal(appArguments is null ? [] : [appArguments], File.Exists(AppCalls) ? File.ReadAllLines(AppCalls) : []);
        if (exitCode == 0)
            Assert.Contains($"mail in {Path.Combine(_root, "share", "varesh-demo-server", "outbox")}", output);
        else
            Assert.Contains("varesh-server: Failed to bind to address http://127.0.0.1:5080: address already in use.", errors);
    }
}

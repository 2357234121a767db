using Varesh.Media.Browser;

namespace Varesh.Media.Tests.Browser;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class XdgBrowserTests : IDisposable
{
    private readonly Headless _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("varesh-browser-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A stand-in for xdg-open that writes how many arguments it got, and each, to a file.</summary>
    private (string Program, string Record) Recorder()
    {
        var record = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".args");
        var program = Path.Combine(_dir, "open-" + Path.GetFileNameWithoutExtension(record));
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (program, record);
    }

    public static TheoryData<string, string> Opened => new()
    {
        { "http://guide.example.org/hall", "http://guide.example.org/hall" },
        { "https://guide.example.org/a?b=1&c=$(id);`id`|x", "https://guide.example.org/a?b=1&c=$(id);%60id%60%7Cx" },
        { "HTTPS://Guide.Example.org", "https://guide.example.org/" },
    };

    [Theory]
    [MemberData(nameof(Opened))]
    public void Hands_an_http_address_to_the_program_as_one_argument(string address, string argument)
    {
        var (program, record) = Recorder();
        Assert.True(new XdgBrowser(_host.Engine, program).Open(address, out _));
        _host.RunUntil(() => File.Exists(record));
        Assert.Equal(["1", argument], File.ReadAllLines(record));
    }

    public static TheoryData<string> Refused => new()
    {
        "", "Varesh", "guide.example.org/hall", "evil https://guide.example.org", "javascript:alert('http://x.org')",
        "file:///etc/passwd#http://x.org", "ftp://guide.example.org", "https://", "https://guide.example.org/a b",
        "https://guide.example.org/\nrm -rf", "-https://guide.example.org", "http:/guide.example.org",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_is_not_an_absolute_http_address_and_runs_nothing(string address)
    {
        var (program, record) = Recorder();
        Assert.False(new XdgBrowser(_host.Engine, program).Open(address, out var refusal));
        Assert.NotEmpty(refusal);
        _host.Settle();
        Assert.False(File.Exists(record));
    }

    [Fact]
    public void A_missing_program_is_a_warning_in_the_log()
    {
        Assert.True(new XdgBrowser(_host.Engine, Path.Combine(_dir, "no-such-program")).Open("https://guide.example.org", out _));
        _host.RunUntil(() => _host.Engine.Log.Contains("cannot be run"));
    }
}

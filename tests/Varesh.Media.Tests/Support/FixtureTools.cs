namespace Varesh.Media.Tests.Support;

/// <summary>A folder of small real programs standing in for the desktop's tools: each writes the arguments it got to a file beside it.</summary>
public sealed class FixtureTools
{
    public FixtureTools(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>A tool that records its arguments (NUL-separated) and exits with <paramref name="exitCode"/>.</summary>
    public FixtureTools Recording(string name, int exitCode = 0, string errorLine = "")
    {
        var error = errorLine.Length > 0 ? $"echo '{errorLine}' >&2\n" : "";
        return Write(name, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > \"$0.args\"\n{error}exit {exitCode}\n");
    }

    /// <summary>An executable file the system cannot run.</summary>
    public FixtureTools Broken(string name) => Write(name, "this is not a program\n");

    /// <summary>The arguments the tool got, or null when it has not run (yet).</summary>
    public string[]? ArgumentsOf(string name)
    {
        var file = Path.Combine(Folder, name + ".args");
        if (!File.Exists(file)) return null;
        var text = File.ReadAllText(file);
        return text.Length == 0 ? [] : text.TrimEnd('\0').Split('\0');
    }

    private FixtureTools Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return this;
    }
}

using System.Collections.Concurrent;

namespace Varesh.Runtime.Automation;

/// <summary>Lines of a script: all of a file at once, or standard input line by line as it arrives.</summary>
public sealed class ScriptSource : IDisposable
{
    private readonly BlockingCollection<string> _lines = new();

    private ScriptSource() { }

    public string Name { get; private init; } = "";

    public static ScriptSource FromLines(string name, IEnumerable<string> lines)
    {
        var source = new ScriptSource { Name = name };
        foreach (var line in lines) source._lines.Add(line);
        source._lines.CompleteAdding();
        return source;
    }

    public static ScriptSource FromFile(string path)
    {
        if (!File.Exists(path)) throw new ScriptException($"the script {path} does not exist");
        return FromLines(path, File.ReadAllLines(path));
    }

    /// <summary>Reads the reader on a background thread, so the frame never waits for another program.</summary>
    public static ScriptSource FromReader(string name, TextReader reader)
    {
        var source = new ScriptSource { Name = name };
        var thread = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is { } line) source._lines.Add(line);
            }
            catch (IOException) { }
            catch (InvalidOperationException) { }
            finally
            {
                try { source._lines.CompleteAdding(); }
                catch (ObjectDisposedException) { }
            }
        })
        { IsBackground = true, Name = "script reader" };
        thread.Start();
        return source;
    }

    /// <summary>The next line if one is there within <paramref name="wait"/>; false with <paramref name="ended"/> when no more will come.</summary>
    public bool TryNext(TimeSpan wait, out string line, out bool ended)
    {
        ended = false;
        if (_lines.TryTake(out line!, wait)) return true;
        ended = _lines.IsCompleted;
        return false;
    }

    public void Dispose() => _lines.Dispose();
}

using System.Collections.Concurrent;
using System.Text;

namespace Varesh.Runtime.Logging;

/// <summary>
/// The debug log: lines and warnings, kept in memory for tests and scripts, and written to
/// standard output and a log file by a background thread so a slow terminal or disk never
/// holds up a frame. Text is written as given (rich-text tags included).
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int MaxKept = 100_000;

    private readonly List<LogEntry> _kept = [];
    private readonly BlockingCollection<LogEntry> _outbox = new();
    private readonly Thread? _writer;
    private readonly string? _filePath;
    private readonly bool _toStandardOutput;

    /// <param name="filePath">The log file, appended to; null for none.</param>
    public DebugLog(string? filePath, bool toStandardOutput)
    {
        _filePath = filePath;
        _toStandardOutput = toStandardOutput;
        if (filePath is null && !toStandardOutput) return;
        if (filePath is not null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    /// <summary>A log that only keeps lines in memory.</summary>
    public static DebugLog InMemory() => new(null, false);

    public void Info(string text) => Add(LogLevel.Info, text);

    public void Warning(string text) => Add(LogLevel.Warning, text);

    public void Error(string text) => Add(LogLevel.Error, text);

    public void Add(LogLevel level, string text)
    {
        var entry = new LogEntry(DateTimeOffset.UtcNow, level, text);
        lock (_kept)
        {
            if (_kept.Count == MaxKept) _kept.RemoveRange(0, MaxKept / 10);
            _kept.Add(entry);
        }
        if (_writer is null) return;
        try { _outbox.Add(entry); }
        catch (InvalidOperationException) { } // closing down: memory still has it
    }

    /// <summary>A copy of the entries so far (the most recent hundred thousand).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_kept) return [.. _kept]; }
    }

    public bool Contains(string text)
    {
        lock (_kept)
        {
            foreach (var entry in _kept)
                if (entry.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private void WriteLoop()
    {
        StreamWriter? file = null;
        try
        {
            if (_filePath is not null)
                file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] The log file {_filePath} cannot be opened: {e.Message}");
        }
        using (file)
        {
            foreach (var entry in _outbox.GetConsumingEnumerable())
            {
                var line = entry.ToString();
                if (_toStandardOutput) Console.Out.WriteLine(line);
                file?.WriteLine($"{entry.At:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
                if (_outbox.Count == 0)
                {
                    file?.Flush();
                    if (_toStandardOutput) Console.Out.Flush();
                }
            }
        }
    }

    /// <summary>Writes out what is queued and closes the file. Called once at exit, off the frame.</summary>
    public void Dispose()
    {
        _outbox.CompleteAdding();
#pragma warning disable RS0030 // at exit, bounded: the queued lines are written out before the process ends
        _writer?.Join(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        _outbox.Dispose();
    }
}

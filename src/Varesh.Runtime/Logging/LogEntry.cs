namespace Varesh.Runtime.Logging;

public readonly record struct LogEntry(DateTimeOffset At, LogLevel Level, string Text)
{
    public override string ToString() => Level switch
    {
        LogLevel.Info => Text,
        LogLevel.Warning => "[warning] " + Text,
        _ => "[error] " + Text,
    };
}

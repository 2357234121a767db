namespace Varesh.Runtime.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

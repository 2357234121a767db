/*
 * Plugs into the server's logging as a provider whose loggers all add to one shared total, which a
 * caller reads before and after a launch to get the difference.
 */
using Microsoft.Extensions.Logging;

namespace Varesh.Benchmarks.Catalogue;

/// <summary>Counts the requests a server starts, from its hosting log (event 1, "Request starting").</summary>
internal sealed class RequestCounter : ILoggerProvider
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public ILogger CreateLogger(string categoryName) => new Counting(this, categoryName == "Microsoft.AspNetCore.Hosting.Diagnostics");

    public void Dispose() { }

    private sealed class Counting(RequestCounter owner, bool counts) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => counts;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Another category's event 1 adds nothing. Interlocked, since requests may be logged
            // on several threads at once.
            if (counts && eventId.Id == 1) Interlocked.Increment(ref owner._count);
        }
    }
}

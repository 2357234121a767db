namespace Varesh.Server;

/// <summary>
/// The clock of code expiry, update times and limit windows. A type of its own,
/// not the framework's <see cref="TimeProvider"/> service, so a test that stops or steps it moves
/// only these, never the web server's own timeouts.
/// </summary>
public sealed class ServerClock(TimeProvider time)
{
    public static ServerClock System { get; } = new(TimeProvider.System);

    public DateTimeOffset UtcNow => time.GetUtcNow();
}

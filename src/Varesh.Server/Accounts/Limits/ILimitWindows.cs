namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// Counts by key in fixed windows: a window opens at the first count after the last one closed.
/// The account limits keep their counts here. Kept in memory on one machine; several instances
/// need one shared store, so that each counts what all have seen.
/// </summary>
public interface ILimitWindows
{
    /// <summary>
    /// Counts one more under <paramref name="key"/> unless its open window holds
    /// <paramref name="limit"/> already, in one step, so that racing requests never pass a limit
    /// together.
    /// </summary>
    Task<LimitReservation> ReserveAsync(string key, int limit, TimeSpan window, DateTimeOffset now, CancellationToken cancellation = default);

    /// <summary>The count in the key's open window; zero when none is open.</summary>
    Task<WindowCount> PeekAsync(string key, DateTimeOffset now, CancellationToken cancellation = default);

    /// <summary>Takes one count back from the key's open window: what was reserved turned out not to count.</summary>
    Task ReleaseAsync(string key, DateTimeOffset now, CancellationToken cancellation = default);

    Task ClearAsync(string key, CancellationToken cancellation = default);
}

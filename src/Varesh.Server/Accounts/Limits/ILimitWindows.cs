namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// Counts by key in fixed windows: a window opens at the first count after the last one closed.
/// The account limits keep their failures here. Kept in memory on one machine; several
/// instances need one shared store, so that each counts what all have seen.
/// </summary>
public interface ILimitWindows
{
    /// <summary>Counts one more under <paramref name="key"/>; the count so far in its window, this one included.</summary>
    WindowCount Add(string key, TimeSpan window, DateTimeOffset now);

    /// <summary>The count in the key's open window; zero when none is open.</summary>
    WindowCount Peek(string key, DateTimeOffset now);

    void Clear(string key);
}

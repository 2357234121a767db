namespace Varesh.Server.Accounts.Limits;

public static class LimitWindowsExtensions
{
    /// <summary>Counts one more under <paramref name="key"/>, whatever the count so far; the count with this one.</summary>
    public static async Task<WindowCount> AddAsync(this ILimitWindows windows, string key, TimeSpan window, DateTimeOffset now, CancellationToken cancellation = default) =>
        (await windows.ReserveAsync(key, int.MaxValue, window, now, cancellation)).Window;
}

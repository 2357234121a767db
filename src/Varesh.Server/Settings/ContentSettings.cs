namespace Varesh.Server.Settings;

public sealed class ContentSettings
{
    /// <summary>
    /// How stale the product list may be: the server looks for catalogue changes (made by the
    /// admin command line in another process) at most this often. Zero looks on every request.
    /// </summary>
    public TimeSpan ListRefreshInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A delay added to every content file, to try clients on a slow network.</summary>
    public TimeSpan ArtificialLatency { get; set; } = TimeSpan.Zero;
}

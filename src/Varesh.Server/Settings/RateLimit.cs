namespace Varesh.Server.Settings;

/// <summary>At most <see cref="Permits"/> requests in each fixed <see cref="Window"/>.</summary>
public sealed class RateLimit
{
    public RateLimit() { }

    public RateLimit(int permits, TimeSpan window)
    {
        Permits = permits;
        Window = window;
    }

    public int Permits { get; set; }

    public TimeSpan Window { get; set; }
}

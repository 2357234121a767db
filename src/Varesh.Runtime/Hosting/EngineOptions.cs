namespace Varesh.Runtime.Hosting;

public sealed record EngineOptions
{
    public required string DataDirectory { get; init; }

    public required string ContentDirectory { get; init; }

    /// <summary>App time per frame; null follows the wall clock.</summary>
    public double? FixedStep { get; init; }

    /// <summary>Echo the log to standard output.</summary>
    public bool LogToStandardOutput { get; init; } = true;
}

namespace Varesh.Server.Data;

/// <summary>Fields to change; null leaves a field as it is.</summary>
public sealed record ProductChanges(string? Name = null, string? Header = null, string? Description = null, string? Thumbnail = null, string? Model = null)
{
    public bool IsEmpty => Name is null && Header is null && Description is null && Thumbnail is null && Model is null;
}

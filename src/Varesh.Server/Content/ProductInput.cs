namespace Varesh.Server.Content;

/// <summary>
/// Texts and files for a product; for a change, null leaves a field as it is.
/// <paramref name="Model"/> is a checked binary glTF, <paramref name="Thumbnail"/> a checked PNG.
/// </summary>
public sealed record ProductInput(string? Name = null, string? Header = null, string? Description = null, byte[]? Model = null, byte[]? Thumbnail = null);

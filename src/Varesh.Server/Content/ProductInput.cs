namespace Varesh.Server.Content;

/// <summary>
/// Texts and files for a product; for a change, null leaves a field as it is.
/// <paramref name="Model"/> is a checked binary glTF, <paramref name="Thumbnail"/> a checked PNG.
/// <paramref name="UpdateTime"/>, for a new product only, keeps a given update time instead of a new
/// one: a catalogue seeded from the content the app ships then matches the app's own copy.
/// </summary>
public sealed record ProductInput(string? Name = null, string? Header = null, string? Description = null, byte[]? Model = null, byte[]? Thumbnail = null, string? UpdateTime = null);

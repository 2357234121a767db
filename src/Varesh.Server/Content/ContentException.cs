namespace Varesh.Server.Content;

/// <summary>Content that cannot go into the catalogue, with a message for the person who gave it.</summary>
public sealed class ContentException(string message) : Exception(message);

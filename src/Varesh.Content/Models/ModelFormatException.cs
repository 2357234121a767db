namespace Varesh.Content.Models;

/// <summary>A model file that reads as glTF but cannot be used; turned into a failed read, never thrown out of the reader.</summary>
internal sealed class ModelFormatException(string message) : Exception(message);

namespace Varesh.Content.Packages;

/// <summary>Why a package is refused; raised and caught inside the reader only.</summary>
internal sealed class PackageFormatException(string message) : Exception(message);

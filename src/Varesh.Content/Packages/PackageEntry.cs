namespace Varesh.Content.Packages;

/// <summary>An asset as a package's manifest lists it: its name, kind, archive file and SHA-256 (64 lower-case hexadecimal digits).</summary>
public sealed record PackageEntry(string Name, string Kind, string File, string Sha256);

using System.Security.Cryptography;

namespace Varesh.Content.Packages;

/// <summary>One named asset of a model package: its kind, the archive file that holds it, and its bytes.</summary>
public sealed class PackageAsset
{
    /// <summary>The kind of a binary glTF model, the one asset of a product's package.</summary>
    public const string ModelKind = "model";

    private string? _sha256;

    public PackageAsset(string name, string kind, string file, ReadOnlyMemory<byte> content)
    {
        if (!PackageNames.IsAssetName(name)) throw new ArgumentException($"'{name}' is not a valid asset name.", nameof(name));
        if (!PackageNames.IsKind(kind)) throw new ArgumentException($"'{kind}' is not a valid asset kind.", nameof(kind));
        if (!PackageNames.IsAssetFile(file)) throw new ArgumentException($"'{file}' is not a valid asset file name.", nameof(file));
        Name = name;
        Kind = kind;
        File = file;
        Content = content;
    }

    /// <summary>A binary glTF model stored as <c>NAME.glb</c>.</summary>
    public static PackageAsset Model(string name, ReadOnlyMemory<byte> glb) => new(name, ModelKind, name + ".glb", glb);

    public string Name { get; }

    public string Kind { get; }

    /// <summary>The file name inside the archive.</summary>
    public string File { get; }

    public ReadOnlyMemory<byte> Content { get; }

    /// <summary>SHA-256 of <see cref="Content"/>, 64 lower-case hexadecimal digits.</summary>
    public string Sha256 => _sha256 ??= Convert.ToHexStringLower(SHA256.HashData(Content.Span));
}

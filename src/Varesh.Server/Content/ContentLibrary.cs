using System.Security.Cryptography;
using Varesh.Content.Packages;
using Varesh.Content.Storage;
using Varesh.Server.Data;

namespace Varesh.Server.Content;

/// <summary>
/// The content files in the content root. Files are named by their content's digest and never
/// change once written, so any cache may keep them and a half-finished change is never seen.
/// Thumbnails and packages are public under <c>content/</c>; source models are not. The admin
/// command line writes them; server instances only read them and start on a root still empty.
/// </summary>
public sealed class ContentLibrary
{
    public const string UrlPath = "/varesh/content";

    public ContentLibrary(string root)
    {
        PublicFolder = Path.Combine(Path.GetFullPath(root), "content");
        ModelsFolder = Path.Combine(Path.GetFullPath(root), "models");
    }

    /// <summary>Served as static files under <see cref="UrlPath"/>.</summary>
    public string PublicFolder { get; }

    public string ModelsFolder { get; }

    /// <summary>Stores a checked PNG; its file name for the product record.</summary>
    public string StoreThumbnail(byte[] png)
    {
        CreateFolders();
        var name = Digest(png)[..32] + ".png";
        WriteOnce(Path.Combine(PublicFolder, "thumbnails", name), png);
        return name;
    }

    /// <summary>Stores a checked binary glTF; its digest for the product record.</summary>
    public string StoreModel(byte[] glb)
    {
        CreateFolders();
        var digest = Digest(glb);
        WriteOnce(ModelPath(digest), glb);
        return digest;
    }

    public static string ThumbnailUrlPath(Product product) => $"{UrlPath}/thumbnails/{product.Thumbnail}";

    /// <summary>
    /// The package of the live product at <paramref name="position"/>. The app loads the asset
    /// named after the package's number, which is the product's position, so a product that
    /// moves needs a package of its own for its new place.
    /// </summary>
    public static string PackageUrlPath(Product product) => $"{UrlPath}/packages/{PackageFileName(product)}";

    /// <summary>
    /// Writes the package of every live product that has none yet; a publish does it before it
    /// commits the records that name them. The model streams from its stored file into the
    /// package, and the package is read back as the app reads it, digesting each entry as it
    /// inflates, before it takes its name: one that does not read back whole is never written.
    /// </summary>
    public void EnsurePackages(IEnumerable<Product> products)
    {
        CreateFolders();
        foreach (var product in products)
        {
            if (product.Position is not { } position) continue;
            var path = Path.Combine(PublicFolder, "packages", PackageFileName(product));
            if (File.Exists(path)) continue;
            var asset = AssetName(position);
            AtomicFile.Write(path, stream =>
            {
                // The stored model's name is its digest, so the package's manifest need not read it twice.
                ModelPackageWriter.WriteModelFile(stream, asset, ModelPath(product.Model), product.Model);
                stream.Position = 0;
                var written = ModelPackageReader.Verify(stream);
                if (written.Value?.Any(a => a.Name == asset && a.Kind == PackageAsset.ModelKind) is not true)
                    throw new ContentException($"The package written for product {product.Id} does not read back: {written.Failure ?? "its model is missing"}.");
            });
        }
    }

    /// <summary>The public file a live product names that is not in the content root; null when it has them all.</summary>
    public string? MissingFile(Product product)
    {
        var thumbnail = Path.Combine("thumbnails", product.Thumbnail);
        if (!File.Exists(Path.Combine(PublicFolder, thumbnail))) return thumbnail;
        var package = Path.Combine("packages", PackageFileName(product));
        return product.Position is null || File.Exists(Path.Combine(PublicFolder, package)) ? null : package;
    }

    private void CreateFolders()
    {
        Directory.CreateDirectory(Path.Combine(PublicFolder, "thumbnails"));
        Directory.CreateDirectory(Path.Combine(PublicFolder, "packages"));
        Directory.CreateDirectory(ModelsFolder);
    }

    /// <summary>The name the app gives the model of the product at <paramref name="position"/>.</summary>
    public static string AssetName(int position) => "bundle" + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string PackageFileName(Product product) => $"{AssetName(product.Position!.Value)}-{product.Model[..32]}{ModelPackage.FileExtension}";

    private string ModelPath(string digest) => Path.Combine(ModelsFolder, digest + ".glb");

    private static void WriteOnce(string path, byte[] bytes)
    {
        if (!File.Exists(path)) AtomicFile.WriteAllBytes(path, bytes);
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

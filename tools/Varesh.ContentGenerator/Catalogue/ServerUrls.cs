using System.Globalization;
using System.Security.Cryptography;

namespace Varesh.ContentGenerator.Catalogue;

/// <summary>
/// The addresses the demo content server gives a product's files: it names each file by its
/// content's digest. Writing the same addresses into the shipped records makes them equal, field
/// for field, to what the server sends for the same products.
/// </summary>
internal static class ServerUrls
{
    /// <summary>The origin scripts/run.sh gives the demo server.</summary>
    public const string DemoOrigin = "http://127.0.0.1:5080";

    public static string Thumbnail(byte[] png) => $"{DemoOrigin}/varesh/content/thumbnails/{Digest(png)[..32]}.png";

    public static string Package(int index, byte[] glb) =>
        $"{DemoOrigin}/varesh/content/packages/bundle{index.ToString(CultureInfo.InvariantCulture)}-{Digest(glb)[..32]}.mdlpak";

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

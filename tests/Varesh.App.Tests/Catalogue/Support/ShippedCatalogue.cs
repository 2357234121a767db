using System.Globalization;
using Varesh.App.Store;
using Varesh.Content.Imaging;
using Varesh.Content.Packages;

namespace Varesh.App.Tests.Catalogue.Support;

/// <summary>A small catalogue shipped with the app, written into a content folder as the app expects it.</summary>
internal static class ShippedCatalogue
{
    public const string Stamp = "2024-01-01 09:00:00";

    /// <summary>
    /// Writes "XML/BundleData.xml" with <paramref name="count"/> records (ids 1, 2, ...), the
    /// thumbnails "Thumbnails/i.png" in <see cref="Colour"/> i, and the packages "Android/bundle i"
    /// whose model's root is named by <paramref name="rootName"/>.
    /// </summary>
    public static List<BundleData> Write(string folder, int count, Func<int, string>? rootName = null, int thumbnailSize = 4)
    {
        var records = Enumerable.Range(0, count).Select(Record).ToList();
        var database = new BundleDatabase { bundleList = records };
        Save(Path.Combine(folder, "XML", "BundleData.xml"), database.ToXmlBytes());
        for (var i = 0; i < count; i++)
        {
            Save(Path.Combine(folder, "Thumbnails", N(i) + ".png"), Png(Colour(i), thumbnailSize));
            Save(Path.Combine(folder, "Android", "bundle" + N(i)), Package(i, rootName?.Invoke(i) ?? "Shipped" + N(i)));
        }
        return records;
    }

    public static BundleData Record(int i) => new()
    {
        id = N(i + 1),
        name = "Shipped name " + N(i),
        image = $"https://guide.example.org/thumbnails/{i}.png",
        android = $"https://guide.example.org/packages/bundle{i}.mdlpak",
        ios = $"https://guide.example.org/ios/bundle{i}",
        header = "Shipped header " + N(i),
        description = "Shipped description " + N(i),
        updatetime = Stamp,
        status = "live",
    };

    /// <summary>The colour of thumbnail i, so a test can tell which picture an entry shows.</summary>
    public static Rgba Colour(int i) => new((byte)(20 + i * 30), 90, (byte)(200 - i * 20));

    public static byte[] Png(Rgba colour, int size = 4)
    {
        var picture = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++) picture.SetPixel(x, y, colour);
        return PictureCodec.EncodePng(picture);
    }

    /// <summary>A package holding the model "bundle" + <paramref name="number"/> whose root is <paramref name="rootName"/>.</summary>
    public static byte[] Package(int number, string rootName) =>
        ModelPackageWriter.ToBytes([PackageAsset.Model("bundle" + N(number), TestModels.Triangle(rootName))]);

    public static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static void Save(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Varesh.Runtime.Packages;

namespace Varesh.Server.Content.Demo;

/// <summary>
/// The default catalogue that ships with the app, read from a content folder: the records of
/// <c>XML/BundleData.xml</c> in list order, record i with thumbnail <c>Thumbnails/i.png</c> and
/// model package <c>Android/bundle i</c> (or <c>bundle i</c> at the top). The records keep their
/// update times, so an app that has just installed the same content finds nothing changed.
/// </summary>
internal static class ShippedCatalogue
{
    public static string CataloguePath(string folder) => Path.Combine(folder, "XML", "BundleData.xml");

    public static bool Exists(string folder) => File.Exists(CataloguePath(folder));

    /// <summary>Every product, or a <see cref="ContentException"/> naming what is missing or damaged.</summary>
    public static IReadOnlyList<ProductInput> Read(string folder)
    {
        var records = Records(CataloguePath(folder));
        if (records.Count == 0) throw new ContentException($"{CataloguePath(folder)} lists no products.");
        return records.Select((record, index) =>
        {
            var number = index.ToString(CultureInfo.InvariantCulture);
            var thumbnail = ThumbnailFile.Load(Path.Combine(folder, "Thumbnails", number + ".png"));
            return new ProductInput(record.Name, record.Header, record.Description, Model(folder, index), thumbnail, record.UpdateTime);
        }).ToList();
    }

    private static byte[] Model(string folder, int index)
    {
        var asset = ContentLibrary.AssetName(index);
        var path = new[] { Path.Combine(folder, "Android", asset), Path.Combine(folder, asset), Path.Combine(folder, asset + ModelPackage.FileExtension) }
            .FirstOrDefault(File.Exists) ?? throw new ContentException($"The shipped content has no package {asset}.");
        var read = ModelPackageReader.Open(path);
        var model = read.Package?.Find(asset, PackageAsset.ModelKind) ?? throw new ContentException($"The package {path} has no model {asset}: {read.Failure ?? "the asset is missing"}");
        return ModelFile.Check(model.Content.ToArray(), path);
    }

    private static List<(string Name, string Header, string Description, string? UpdateTime)> Records(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var document = XDocument.Load(reader);
            return document.Root?.Element("bundleList")?.Elements("BundleData")
                .Select(e => ((string?)e.Element("name") ?? "", (string?)e.Element("header") ?? "", (string?)e.Element("description") ?? "", (string?)e.Element("updatetime")))
                .ToList() ?? [];
        }
        catch (XmlException e)
        {
            throw new ContentException($"{path} is not a readable catalogue: {e.Message}");
        }
    }
}

using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Varesh.Content.Packages;

namespace Varesh.Server.Content.Demo;

/// <summary>
/// The default catalogue that ships with the app, read from a content folder: the records of
/// <c>XML/BundleData.xml</c> in list order, record i with thumbnail <c>Thumbnails/i.png</c> and
/// model package <c>Android/bundle i</c> (or <c>bundle i</c> at the top). When the folder has a
/// <c>demo/</c> catalogue in the same layout, that is the list the server starts with instead: the
/// shipped records, some revised, and more; its folder holds only the files that differ from the
/// shipped ones, the rest are taken from beside it.
/// </summary>
internal static class ShippedCatalogue
{
    public const string DemoFolder = "demo";

    public static string CataloguePath(string folder) => Path.Combine(folder, "XML", "BundleData.xml");

    public static bool Exists(string folder) => File.Exists(CataloguePath(folder));

    /// <summary>Every product, or a <see cref="ContentException"/> naming what is missing or damaged.</summary>
    public static IReadOnlyList<ProductInput> Read(string folder)
    {
        var demo = Path.Combine(folder, DemoFolder);
        string[] sources = Exists(demo) ? [demo, folder] : [folder];
        var records = Records(CataloguePath(sources[0]));
        if (records.Count == 0) throw new ContentException($"{CataloguePath(sources[0])} lists no products.");
        return records.Select((record, index) =>
        {
            var number = index.ToString(CultureInfo.InvariantCulture);
            var thumbnail = ThumbnailFile.Load(First(sources, Path.Combine("Thumbnails", number + ".png")) ?? Path.Combine(folder, "Thumbnails", number + ".png"));
            return new ProductInput(record.Name, record.Header, record.Description, Model(sources, index), thumbnail, record.UpdateTime);
        }).ToList();
    }

    /// <summary>The first of the folders that has the file, as a full path; null when none has.</summary>
    private static string? First(string[] sources, params string[] names) =>
        sources.SelectMany(source => names.Select(name => Path.Combine(source, name))).FirstOrDefault(File.Exists);

    private static byte[] Model(string[] sources, int index)
    {
        var asset = ContentLibrary.AssetName(index);
        var path = First(sources, Path.Combine("Android", asset), asset, asset + ModelPackage.FileExtension)
            ?? throw new ContentException($"The shipped content has no package {asset}.");
        var read = ModelPackageReader.Open(path);
        var model = read.Value?.Find(asset, PackageAsset.ModelKind) ?? throw new ContentException($"The package {path} has no model {asset}: {read.Failure ?? "the asset is missing"}");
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

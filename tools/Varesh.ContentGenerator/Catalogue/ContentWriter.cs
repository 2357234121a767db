using Varesh.App.Store;
using Varesh.Content.Packages;
using Varesh.Content.Storage;

namespace Varesh.ContentGenerator.Catalogue;

/// <summary>One record's files as made: the model as binary glTF and the thumbnail as PNG.</summary>
internal sealed record MadeRecord(Artefacts.Artefact Artefact, byte[] Glb, byte[] Png);

/// <summary>Writes a catalogue's XML, thumbnails and packages into a folder.</summary>
internal static class ContentWriter
{
    /// <param name="beside">Records whose files are in place already (the shipped ones, for the demo folder): a file the same as theirs is not written again.</param>
    public static void Write(string folder, IReadOnlyList<MadeRecord> records, IReadOnlyList<MadeRecord>? beside = null)
    {
        var database = new BundleDatabase();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var package = ServerUrls.Package(i, record.Glb);
            database.bundleList.Add(new BundleData
            {
                id = ContentLayout.Number(i + 1),
                name = record.Artefact.Name,
                image = ServerUrls.Thumbnail(record.Png),
                android = package,
                ios = package,
                header = record.Artefact.Header,
                description = record.Artefact.Description,
                updatetime = record.Artefact.UpdateTime,
                status = "live",
            });
            var known = beside is not null && i < beside.Count ? beside[i] : null;
            if (known is null || !known.Png.AsSpan().SequenceEqual(record.Png)) WriteFile(ContentLayout.Thumbnail(folder, i), record.Png);
            if (known is null || !known.Glb.AsSpan().SequenceEqual(record.Glb))
                WriteFile(ContentLayout.Package(folder, i), ModelPackageWriter.ToBytes([PackageAsset.Model("bundle" + ContentLayout.Number(i), record.Glb)]));
        }
        WriteFile(ContentLayout.Catalogue(folder), database.ToXmlBytes());
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}

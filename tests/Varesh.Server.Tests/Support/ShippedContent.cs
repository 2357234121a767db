using Varesh.Content.Packages;
using Varesh.Server.Content.Demo;

namespace Varesh.Server.Tests.Support;

/// <summary>A content folder laid out as the app ships it: catalogue XML, thumbnails, packages.</summary>
internal static class ShippedContent
{
    public static IReadOnlyList<Server.Content.ProductInput> Write(string folder, params (string Name, string Header, string Description)[] records)
    {
        var generated = GeneratedCatalogue.Products().ToList();
        Directory.CreateDirectory(Path.Combine(folder, "XML"));
        Directory.CreateDirectory(Path.Combine(folder, "Thumbnails"));
        Directory.CreateDirectory(Path.Combine(folder, "Android"));
        var items = records.Select((r, i) =>
            $"""
                <BundleData>
                  <id>{i + 1}</id>
                  <name>{Escape(r.Name)}</name>
                  <header>{Escape(r.Header)}</header>
                  <description>{Escape(r.Description)}</description>
                  <updatetime>2025-05-0{i + 1} 10:00:00</updatetime>
                </BundleData>
            """);
        File.WriteAllText(Path.Combine(folder, "XML", "BundleData.xml"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <BundleDatabase xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <bundleList>
            {string.Join("\n", items)}
              </bundleList>
            </BundleDatabase>
            """);
        for (var i = 0; i < records.Length; i++)
        {
            var source = generated[i % generated.Count];
            File.WriteAllBytes(Path.Combine(folder, "Thumbnails", $"{i}.png"), source.Thumbnail!);
            ModelPackageWriter.Write(Path.Combine(folder, "Android", $"bundle{i}"), [PackageAsset.Model($"bundle{i}", source.Model!)]);
        }
        return generated;
    }

    private static string Escape(string text) => System.Security.SecurityElement.Escape(text);
}

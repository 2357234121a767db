using System.Globalization;

namespace Varesh.ContentGenerator.Catalogue;

/// <summary>
/// Where the content's files go. The shipped catalogue: <c>XML/BundleData.xml</c>, thumbnail
/// i at <c>Thumbnails/i.png</c>, package i at <c>Android/bundle i</c> (no extension). The
/// demo server's catalogue lies under <c>demo/</c> in the same layout, holding only the files
/// that differ from the shipped ones.
/// </summary>
internal sealed class ContentLayout(string root)
{
    public const string DemoFolder = "demo";

    public string Root { get; } = root;

    public string Demo => Path.Combine(Root, DemoFolder);

    public static string Catalogue(string folder) => Path.Combine(folder, "XML", "BundleData.xml");

    public static string Thumbnail(string folder, int index) => Path.Combine(folder, "Thumbnails", Number(index) + ".png");

    public static string Package(string folder, int index) => Path.Combine(folder, "Android", "bundle" + Number(index));

    /// <summary>The virtual site the AR device looks at, as binary glTF.</summary>
    public static string Site(string folder) => Path.Combine(folder, "Site", "site.glb");

    public static string Number(int index) => index.ToString(CultureInfo.InvariantCulture);
}

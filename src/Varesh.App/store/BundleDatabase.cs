using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Varesh.App.Store;

/// <summary>
/// The catalogue: records in menu order. Its XML form is the on-device database format:
/// a UTF-8 declaration, two-space indentation, the xsi and xsd namespace declarations on the
/// root, one <c>bundleList</c> holding one <c>BundleData</c> per record.
/// </summary>
[Serializable]
public sealed class BundleDatabase
{
    private static readonly XmlSerializer Serializer = new(typeof(BundleDatabase));

    public List<BundleData> bundleList = [];

    public string ToXml()
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add("xsi", "http://www.w3.org/2001/XMLSchema-instance");
        namespaces.Add("xsd", "http://www.w3.org/2001/XMLSchema");
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", Encoding = new UTF8Encoding(false) };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings)) Serializer.Serialize(writer, this, namespaces);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public byte[] ToXmlBytes() => new UTF8Encoding(false).GetBytes(ToXml());

    /// <summary>
    /// Reads the XML form by element name (<see cref="BundleDatabaseReader"/>); a missing
    /// <c>bundleList</c> gives an empty catalogue. <paramref name="notice"/> hears what was passed
    /// over. Throws <see cref="InvalidOperationException"/> on a document that is not this form.
    /// </summary>
    public static BundleDatabase FromXml(string xml, Action<string>? notice = null) => BundleDatabaseReader.Read(xml, notice);
}

using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Varesh.App.Store;

/// <summary>
/// Reads the catalogue's XML form by element name: the fields of a record in any order, and
/// anything the form does not name (another tool's additions, a newer app's fields) passed
/// over. Where a record repeats a field the first one counts, and the notice says so.
/// </summary>
internal static class BundleDatabaseReader
{
    private static readonly XmlReaderSettings Settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    public static BundleDatabase Read(string xml, Action<string>? notice)
    {
        XDocument document;
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), Settings);
            // Whitespace is kept: a value of blanks is a value.
            document = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            throw new InvalidOperationException("The catalogue is not well-formed XML: " + e.Message, e);
        }
        var root = document.Root!;
        if (root.Name != nameof(BundleDatabase))
            throw new InvalidOperationException($"The catalogue's root element is <{root.Name}>, not <{nameof(BundleDatabase)}>.");

        var database = new BundleDatabase();
        var lists = root.Elements(nameof(BundleDatabase.bundleList)).ToList();
        if (lists.Count == 0) return database;
        if (lists.Count > 1) notice?.Invoke($"The catalogue holds {lists.Count} <bundleList> elements; only the first is read");
        foreach (var element in lists[0].Elements(nameof(BundleData)))
            database.bundleList.Add(ReadRecord(element, database.bundleList.Count, notice));
        return database;
    }

    private static BundleData ReadRecord(XElement element, int index, Action<string>? notice)
    {
        var record = new BundleData();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in element.Elements())
        {
            if (field.Name.Namespace != XNamespace.None) continue;
            var name = field.Name.LocalName;
            if (!BundleData.FieldNames.Contains(name)) continue;
            if (!seen.Add(name))
            {
                notice?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Record {index} of the catalogue has more than one <{name}>; the first is kept"));
                continue;
            }
            record.TrySet(name, field.Value);
        }
        return record;
    }
}

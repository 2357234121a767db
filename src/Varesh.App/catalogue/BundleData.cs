using System.Xml.Serialization;

namespace Varesh.App.Catalogue;

/// <summary>
/// One catalogue record. Every field is text; null means "no value" (no XML element at all),
/// which is not the same as an empty value (an empty element). Field names are the JSON keys
/// and XML element names, in the XML order.
/// </summary>
[Serializable]
public sealed class BundleData
{
    [XmlElement(Order = 1)] public string? id;
    [XmlElement(Order = 2)] public string? name;
    [XmlElement(Order = 3)] public string? image;
    [XmlElement(Order = 4)] public string? android;
    [XmlElement(Order = 5)] public string? ios;
    [XmlElement(Order = 6)] public string? header;
    [XmlElement(Order = 7)] public string? description;
    [XmlElement(Order = 8)] public string? updatetime;
    [XmlElement(Order = 9)] public string? status;

    /// <summary>The record's number less one, the name of its thumbnail and model package; null when <see cref="id"/> is not a whole number.</summary>
    public int? FileIndex => int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n - 1 : null;

    public BundleData Clone() => (BundleData)MemberwiseClone();
}

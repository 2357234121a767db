using System.Xml.Serialization;

namespace Varesh.App.Store;

/// <summary>
/// One catalogue record. Every field is text; null means "no value" (no XML element at all),
/// which is not the same as an empty value (an empty element). Field names are the JSON keys
/// and XML element names, in the XML order.
/// </summary>
[Serializable]
public sealed class BundleData
{
    /// <summary>The fields' names, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> FieldNames = [nameof(id), nameof(name), nameof(image), nameof(android), nameof(ios), nameof(header), nameof(description), nameof(updatetime), nameof(status)];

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

    /// <summary>The values in the order of <see cref="FieldNames"/>.</summary>
    public string?[] Values => [id, name, image, android, ios, header, description, updatetime, status];

    public BundleData Clone() => (BundleData)MemberwiseClone();

    /// <summary>Sets the field called <paramref name="field"/>; false for a name that is no field of a record.</summary>
    internal bool TrySet(string field, string value)
    {
        switch (field)
        {
            case nameof(id): id = value; break;
            case nameof(name): name = value; break;
            case nameof(image): image = value; break;
            case nameof(android): android = value; break;
            case nameof(ios): ios = value; break;
            case nameof(header): header = value; break;
            case nameof(description): description = value; break;
            case nameof(updatetime): updatetime = value; break;
            case nameof(status): status = value; break;
            default: return false;
        }
        return true;
    }
}

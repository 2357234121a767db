using System.Globalization;
using System.Xml;

namespace Varesh.App.Api;

/// <summary>
/// Whether a parsed product list may replace the stored catalogue: the server must say it
/// succeeded and send a list, within <see cref="CatalogueLimits"/>, of texts the XML store can
/// hold. Anything else is a failed synchronisation, never an empty menu.
/// </summary>
public static class ProductListCheck
{
    /// <summary>Why the list is refused, or null when it may be used.</summary>
    public static string? Refusal(BundleInfo info)
    {
        if (!info.status) return "the server did not report success" + (string.IsNullOrEmpty(info.message) ? "" : $" (\"{Clip(info.message)}\")");
        if (!info.HasList) return "it holds no list of products";
        if (info.data.Count > CatalogueLimits.MaxRecords)
            return string.Create(CultureInfo.InvariantCulture, $"it has {info.data.Count} records, more than the limit of {CatalogueLimits.MaxRecords}");
        for (var i = 0; i < info.data.Count; i++)
        {
            var texts = info.data[i].Values;
            for (var f = 0; f < texts.Length; f++)
            {
                if (texts[f] is not { } text) continue;
                if (text.Length > CatalogueLimits.MaxTextLength)
                    return string.Create(CultureInfo.InvariantCulture, $"the {BundleData.FieldNames[f]} of record {i} is {text.Length} characters long, more than the limit of {CatalogueLimits.MaxTextLength}");
                if (!IsStorable(text)) return string.Create(CultureInfo.InvariantCulture, $"the {BundleData.FieldNames[f]} of record {i} holds a character that cannot be stored");
            }
        }
        return null;
    }

    /// <summary>Characters XML 1.0 can hold, surrogates only in pairs.</summary>
    private static bool IsStorable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (XmlConvert.IsXmlChar(c)) continue;
            if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], c))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";
}

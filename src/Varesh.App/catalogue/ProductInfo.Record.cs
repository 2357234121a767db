using System.Diagnostics.CodeAnalysis;

namespace Varesh.App.Catalogue;

/// <summary>The record an entry stands for: the entry keeps it whole, and its named fields read it.</summary>
public sealed partial class ProductInfo
{
    private const string FixedName = "A name the app's documented interface fixes";

    /// <summary>The catalogue record shown, the very one the menu was built from.</summary>
    public BundleData record = new();

    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? id => record.id;

    /// <summary>The thumbnail's address; carried, nothing reads it.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? imageTexture => record.image;

    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? headerText => record.header;

    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? descriptionText => record.description;

    /// <summary>The model package's address, for a download.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? androidBundle => record.android;

    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? iosBundle => record.ios;

    [SuppressMessage("Style", "IDE1006", Justification = FixedName)]
    public string? status => record.status;

    /// <summary>Takes the record; <paramref name="label"/> is what the entry will be called once it starts.</summary>
    public void Fill(BundleData shown, int index, Picture thumbnail, string? label, ProductManager manager)
    {
        record = shown;
        productIndex = index;
        image.Picture = thumbnail;
        productName = label;
        header.Text = shown.header ?? "";
        productManager = manager;
    }
}

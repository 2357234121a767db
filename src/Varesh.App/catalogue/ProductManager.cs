using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Varesh.App.Api;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Catalogue;

/// <summary>
/// Starts the catalogue at the start of the scene: reads the catalogue shipped with the app,
/// asks the server for its live list, then hands over to the synchroniser, which builds the menu.
/// </summary>
public sealed class ProductManager : Component
{
    public const string ShippedCatalogue = "XML/BundleData.xml";

    private static readonly EngineLocal<ProductManager?> Published = new();

    /// <summary>The product menu of the engine running on this thread; set when it first starts.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static ProductManager instance { get => Published.Value!; private set => Published.Value = value; }

    public XMLManager xmlManager = null!;

    /// <summary>The shipped catalogue's bytes, in the database's XML form; null until read, or when it cannot be.</summary>
    public byte[]? defaultBundleXML;

    /// <summary>One picture per shipped product, in catalogue order; their count is the number of shipped products.</summary>
    public List<Picture> defaultThumbnails = [];

    private TaskHandle? _shippedContent;
    private bool _listAnswered;

    /// <summary>The shipped catalogue as text.</summary>
    public string DefaultBundleText => defaultBundleXML is null ? "" : new UTF8Encoding(false).GetString(defaultBundleXML).TrimStart('\uFEFF');

    protected override void OnStart()
    {
        instance = this;
        // A first run shows the shipped catalogue: read it while the server is asked. Later runs
        // need it only when the server cannot be reached and nothing usable is stored.
        if (!Engine.Preferences.HasKey(PrefKeys.AtStart)) _shippedContent = StartTask(LoadShippedContent());
        StartTask(API.GetAllBundles(Engine, OnProductList));
        StartTask(ShowWaitingForList());
    }

    /// <summary>A slow server is not a blank screen: after a moment the wait is shown, with the seconds counting.</summary>
    private IEnumerator ShowWaitingForList()
    {
        yield return Wait.Seconds(0.5);
        var since = Engine.Clock.Time;
        while (!_listAnswered)
        {
            var seconds = (int)(Engine.Clock.Time - since + 0.5);
            xmlManager.ShowProgress(string.Create(CultureInfo.InvariantCulture, $"Fetching the catalogue… {seconds} s"));
            yield return Wait.Seconds(0.25);
        }
    }

    private void OnProductList(ProductListOutcome outcome)
    {
        _listAnswered = true;
        xmlManager.EndProgress();
        var isSuccess = xmlManager.TakeProductList(outcome);
        if (isSuccess)
        {
            UIManager.instance.loadingPanel.SetActive(true);
            Engine.Log.Info("Generating START");
        }
        StartTask(Synchronise(isSuccess));
    }

    /// <summary>Hands over to the synchroniser once the shipped catalogue is read, if this run may show it.</summary>
    private IEnumerator Synchronise(bool online)
    {
        if (!online) _shippedContent ??= StartTask(LoadShippedContent());
        if (_shippedContent is { IsDone: false }) yield return _shippedContent;
        if (online) xmlManager.SaveBundleData();
        else xmlManager.ShowLocalCatalogue();
    }

    /// <summary>Reads the shipped catalogue, then all its thumbnails at once; a missing thumbnail becomes the placeholder.</summary>
    private IEnumerator LoadShippedContent()
    {
        var http = Engine.Http;
        var catalogue = http.ReadContent(ShippedCatalogue);
        var count = 0;
        try
        {
            yield return catalogue.Send();
            if (catalogue.Succeeded && catalogue.Bytes is { } bytes)
            {
                defaultBundleXML = bytes;
                count = CountRecords();
            }
            else
            {
                Engine.Log.Warning("The app's own catalogue cannot be read: " + catalogue.Error);
            }
        }
        finally
        {
            catalogue.Dispose();
        }

        var pictures = Enumerable.Range(0, count)
            .Select(i => http.ReadContentPicture("Thumbnails/" + i.ToString(CultureInfo.InvariantCulture) + ".png"))
            .ToList();
        try
        {
            foreach (var picture in pictures) picture.Send();
            yield return Wait.Until(() => pictures.All(p => p.IsDone));
            foreach (var picture in pictures)
            {
                if (picture.Picture is null) Engine.Log.Warning($"The app's own thumbnail {picture.Url} cannot be read: {picture.Error}");
                defaultThumbnails.Add(picture.Picture ?? PlaceholderThumbnail.Picture);
            }
            xmlManager.defaultTexture2D = [.. defaultThumbnails];
        }
        finally
        {
            foreach (var picture in pictures) picture.Dispose();
        }
    }

    private int CountRecords()
    {
        try
        {
            return BundleDatabase.FromXml(DefaultBundleText).bundleList.Count;
        }
        catch (InvalidOperationException e)
        {
            Engine.Log.Warning("The app's own catalogue is damaged: " + e.Message);
            return 0;
        }
    }
}

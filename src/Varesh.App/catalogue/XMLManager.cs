using System.Diagnostics.CodeAnalysis;
using Varesh.App.Api;
using Varesh.App.Ar;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Catalogue;

/// <summary>
/// Brings the catalogue on the device in step with the server's, once per start of the scene,
/// and builds the product menu from the result. It keeps three catalogues: the one shipped
/// with the app, the local one stored in "BundleData.xml", and the one just received.
/// </summary>
public sealed partial class XMLManager : Component
{
    private static readonly EngineLocal<XMLManager?> Published = new();
    private static readonly EngineLocal<int> SavedThumbnails = new();

    /// <summary>The synchroniser of the engine running on this thread; set when the component is created, before any component of the scene starts.</summary>
    public static XMLManager Instance { get => Published.Value!; private set => Published.Value = value; }

    /// <summary>Thumbnails saved in the running synchronisation; raised as each download is stored. Kept by the engine, so it outlives a reload.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static int noOfImageSaved { get => SavedThumbnails.Value; set => SavedThumbnails.Value = value; }

    public ProductManager productManager = null!;
    public DownloadAndSaveAssetBundle downloadAndSaveAssetBundle = null!;

    public BundleDatabase defaultBundleDatabase = new();
    public BundleDatabase bundleDatabase = new();

    /// <summary>The server's catalogue; its list is replaced by the records of a received product list (<see cref="TakeProductList"/>).</summary>
    public BundleDatabase tempBundleDatabase = new();

    /// <summary>Positions in the server's catalogue of the records found changed in this run.</summary>
    public List<int> changeInIndex = [];

    /// <summary>The shipped thumbnails in a form that can be written out, in catalogue order.</summary>
    public List<Picture> defaultTexture2D = [];

    /// <summary>A small note on the main panel: what is being fetched, or that the menu shows what the device holds, not the server's list.</summary>
    public Label catalogueNotice = null!;

    /// <summary>The loading overlay's line, which shows the same progress while the overlay is up.</summary>
    public Label? loadingText;

    public const string OfflineNotice = "Offline: showing the artefacts saved on this device";
    public const string NotAnsweringNotice = "The server is not answering: showing the artefacts saved on this device";
    public const string NotUpdatedNotice = "The catalogue could not be updated: showing the artefacts saved on this device";
    public const string EmptyListNotice = "The server lists no artefacts at the moment";
    private const string LoadingLine = "Loading…";

    /// <summary>What the note says when the product list could not be had: the list request's refusal decides it.</summary>
    public string listNotice = OfflineNotice;

    /// <summary>The product list could not be had in this run: the menu shows what the device holds, and nothing is fetched for it.</summary>
    public bool IsOffline { get; private set; }

    /// <summary>The note that stays once nothing is in progress; null for none.</summary>
    private string? _notice;

    /// <summary>The copies and thumbnail writes of the first-run setup, which is done once all of them are.</summary>
    private readonly List<TaskHandle> _setupWork = [];

    public string BundleDataPath => Constraints.bundleBasePath + "/XML/BundleData.xml";

    public string TempBundleDataPath => Constraints.bundleBasePath + "/XML/TempBundleData.xml";

    protected override void OnCreate() => Instance = this;

    /// <summary>The next start of the app is no longer a first run.</summary>
    protected override void OnAppQuit() => MarkSetupDone();

    /// <summary>
    /// Stored as soon as the first-run setup has finished, not only at quit: a phone app is
    /// usually ended by being killed, and must not take the first-run path for ever.
    /// </summary>
    private void MarkSetupDone() => Engine.Preferences.SetInt(PrefKeys.AtStart, 1);

    /// <summary>No "AtStart" yet: the shipped catalogue has still to be installed.</summary>
    private bool IsFirstRun => !Engine.Preferences.HasKey(PrefKeys.AtStart);

    /// <summary>
    /// Takes the product list's outcome: a received list becomes the server catalogue, a refusal
    /// chooses the note. Returns whether a list was received.
    /// </summary>
    public bool TakeProductList(ProductListOutcome outcome)
    {
        if (outcome.Records is { } records)
        {
            tempBundleDatabase.bundleList = records;
            return true;
        }
        listNotice = outcome.Refusal switch
        {
            ListRefusal.NotAnswering => NotAnsweringNotice,
            ListRefusal.Unreachable => OfflineNotice,
            _ => NotUpdatedNotice,
        };
        return false;
    }

    /// <summary>One synchronisation, after a successful product-list request: ends by building the menu.</summary>
    public void SaveBundleData()
    {
        CreateTempBundleDataXML();
        if (IsFirstRun)
        {
            Engine.Log.Info("Inside First time");
            InstallDefaults();
            return;
        }
        LoadExistingBundleDataFromXML();
        if (IsAssetBundleChanged())
        {
            Engine.Log.Info(" NOT SAME");
            UpdateExistingBundleDataToXML(isDone =>
            {
                if (isDone) LoadUpdatedBundleDataFromXML();
                else ShowStoredCatalogue("The catalogue could not be updated on this device; showing the saved one");
            });
        }
        else
        {
            Engine.Log.Info("SAME");
            GenerateMenu(bundleDatabase.bundleList.Count);
        }
    }

    /// <summary>
    /// The product list could not be had: shows what the device holds (the shipped catalogue on
    /// a first run, or when nothing usable is stored), with a note saying so.
    /// </summary>
    public void ShowLocalCatalogue()
    {
        IsOffline = true;
        ShowNotice(listNotice);
        if (!IsFirstRun)
        {
            LoadExistingBundleDataFromXML();
            if (bundleDatabase.bundleList.Count > 0)
            {
                GenerateMenu(bundleDatabase.bundleList.Count);
                return;
            }
        }
        InstallDefaults();
    }

    /// <summary>The first-run path: the shipped catalogue, its thumbnails and its model packages.</summary>
    private void InstallDefaults() => AddDefaultXML(isCompleted =>
    {
        if (isCompleted)
        {
            LoadDefaultBundleDataFromXML();
            GenerateDefaultMenu();
            DownloadAllDefaultAssets();
            StartTask(FinishSetup());
        }
        else
        {
            // Nothing could be shown; the visitor must not be left under the loading overlay.
            ShowNotice("The catalogue could not be loaded");
            UIManagerLoading(false);
        }
    });

    private IEnumerator FinishSetup()
    {
        yield return Wait.Until(() => _setupWork.All(t => t.IsDone));
        if (!Engine.Preferences.HasKey(PrefKeys.AtStart)) Engine.Log.Info("The first-run setup is done");
        MarkSetupDone();
    }

    /// <summary>After a failed update: the stored catalogue as it was, with nothing marked.</summary>
    private void ShowStoredCatalogue(string notice)
    {
        ShowNotice(notice);
        changeInIndex.Clear();
        GenerateMenu(bundleDatabase.bundleList.Count);
    }

    /// <summary>Starts copying the shipped model packages into the local store, all at once.</summary>
    public void DownloadAllDefaultAssets()
    {
        var records = defaultBundleDatabase.bundleList;
        for (var i = 0; i < productManager.defaultThumbnails.Count; i++)
            _setupWork.Add(StartTask(DownloadAndSaveAssetBundle.DownloadBundleFromStreemingAsset(Engine, i, i < records.Count ? records[i].android : null)));
    }

    /// <summary>A note that stays on the main panel.</summary>
    private void ShowNotice(string text)
    {
        _notice = text;
        ShowLine(text);
    }

    /// <summary>What is being fetched, on the note and on the loading overlay, until <see cref="EndProgress"/>.</summary>
    public void ShowProgress(string text)
    {
        ShowLine(text);
        if (loadingText is not null) loadingText.Text = text;
    }

    /// <summary>Back to the note that stays, if any, and the overlay's plain line.</summary>
    public void EndProgress()
    {
        if (_notice is null) catalogueNotice.SceneObject.SetActive(false);
        else ShowLine(_notice);
        if (loadingText is not null) loadingText.Text = LoadingLine;
    }

    private void ShowLine(string text)
    {
        catalogueNotice.Text = text;
        catalogueNotice.SceneObject.SetActive(true);
    }

    private static void UIManagerLoading(bool shown) => Shell.UIManager.instance.loadingPanel.SetActive(shown);
}

using Varesh.App.Ar;
using Varesh.Runtime.Imaging;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;

namespace Varesh.App.Catalogue;

/// <summary>
/// Brings the catalogue on the device in step with the server's, once per start of the scene,
/// and builds the product menu from the result. It keeps three catalogues: the one shipped
/// with the app, the local one stored in "BundleData.xml", and the one just received.
/// </summary>
public sealed partial class XMLManager : Component
{
    /// <summary>Set when the component is created, before any component of the scene starts.</summary>
    public static XMLManager Instance = null!;

    /// <summary>Thumbnails saved in the running synchronisation; raised by <see cref="API.SaveTexture"/>.</summary>
    public static int noOfImageSaved;

    public ProductManager productManager = null!;
    public DownloadAndSaveAssetBundle downloadAndSaveAssetBundle = null!;

    public BundleDatabase defaultBundleDatabase = new();
    public BundleDatabase bundleDatabase = new();

    /// <summary>The server's catalogue; the product-list request replaces its list.</summary>
    public BundleDatabase tempBundleDatabase = new();

    /// <summary>Positions in the server's catalogue of the records found changed in this run.</summary>
    public List<int> changeInIndex = [];

    /// <summary>The shipped thumbnails in a form that can be written out, in catalogue order.</summary>
    public List<Picture> defaultTexture2D = [];

    /// <summary>A small note on the main panel saying the menu shows what the device holds, not the server's list.</summary>
    public Label catalogueNotice = null!;

    public string BundleDataPath => Constraints.bundleBasePath + "/XML/BundleData.xml";

    public string TempBundleDataPath => Constraints.bundleBasePath + "/XML/TempBundleData.xml";

    protected override void OnCreate() => Instance = this;

    /// <summary>The next start of the app is no longer a first run.</summary>
    protected override void OnAppQuit() => Engine.Preferences.SetInt("AtStart", 1);

    /// <summary>No "AtStart" yet: the shipped catalogue has still to be installed.</summary>
    private bool IsFirstRun => !Engine.Preferences.HasKey("AtStart");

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
        ShowNotice("Offline: showing the artefacts saved on this device");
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
        }
        else
        {
            // Nothing could be shown; the visitor must not be left under the loading overlay.
            ShowNotice("The catalogue could not be loaded");
            UIManagerLoading(false);
        }
    });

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
        for (var i = 0; i < productManager.defaultThumbnails.Count; i++)
            StartTask(DownloadAndSaveAssetBundle.DownloadBundleFromStreemingAsset(i));
    }

    private void ShowNotice(string text)
    {
        catalogueNotice.Text = text;
        catalogueNotice.SceneObject.SetActive(true);
    }

    private static void UIManagerLoading(bool shown) => Shell.UIManager.instance.loadingPanel.SetActive(shown);
}

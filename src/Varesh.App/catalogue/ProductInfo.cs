using System.Globalization;
using Varesh.App.Accounts;
using Varesh.App.Ar;

namespace Varesh.App.Catalogue;

/// <summary>
/// One entry of the product menu, a copy of the shell's menu entry template. A tap opens the
/// product for a visitor who has signed in or skipped signing in; a product changed on the
/// server in this run has its model package downloaded first, with the progress on the card.
/// </summary>
public sealed partial class ProductInfo : Component
{
    public const string NamePrefix = "MenuEntry";

    public string? productName;
    public int productIndex;
    public Button button = null!;
    public ImageView image = null!;
    public Label header = null!;
    public ProductManager? productManager;
    public bool isUpdateAvailable;

    /// <summary>The record changed on the server in this run: the card says "New". A tap may download the package for other reasons too (<see cref="isUpdateAvailable"/>).</summary>
    public bool changedOnServer;

    /// <summary>The stored thumbnail, sharper than the card's copy: the description, which draws it larger, reads it when the product opens.</summary>
    public string? descriptionPicturePath;

    /// <summary>Some package of this product is on the device, perhaps not the one the record names: it opens when that one cannot be had.</summary>
    public bool hasStoredPackage;

    /// <summary>The line the description starts with when the product opens with the package on the device instead of the one its record names.</summary>
    public const string StoredVersionNote = "A newer version could not be fetched: this is the one saved on this device.";

    // The card's own look, wired by the template.
    public SceneObject updateBadge = null!;
    public SceneObject progressBar = null!;
    public UiElement progressFill = null!;
    public SceneObject statusBadge = null!;
    public Label statusText = null!;
    public Rgba busyStatusColor;
    public Rgba failedStatusColor;

    /// <summary>A copy of the template as the last entry of the menu, named after its place, still hidden.</summary>
    public static ProductInfo CopyTemplate(int index)
    {
        var shell = UIManager.instance;
        var copy = shell.menuEntryTemplate.Scene.Copy(shell.menuEntryTemplate, shell.menuContainer);
        copy.Name = NamePrefix + index.ToString(CultureInfo.InvariantCulture);
        copy.SetActive(false);
        return copy.GetComponent<ProductInfo>() ?? throw new InvalidOperationException("The menu entry template carries no ProductInfo.");
    }

    protected override void OnCreate() => button.Click.AddListener(OnProduct);

    /// <summary>On the card of a product with nothing saved on the device, when there is no connection: it opens only after a download.</summary>
    public const string NotSavedStatus = "Needs a connection";

    protected override void OnStart()
    {
        header.Text = productName ?? "";
        updateBadge.SetActive(changedOnServer);
        progressBar.SetActive(false);
        statusBadge.SetActive(false);
        // The menu says it shows what the device holds: a product that is not held says so before it is tapped.
        if (isUpdateAvailable && !hasStoredPackage && XMLManager.Instance.IsOffline) ShowStatus(NotSavedStatus, busyStatusColor);
    }

    /// <summary>The sign-in gate: signed in, or skipped signing in, since the scene started.</summary>
    public void OnProduct()
    {
        if (UserManager.instance is { isSkippedSign: true } || Engine.Preferences.GetString(PrefKeys.UserStatus) == "Signed")
        {
            GoForProduct();
            return;
        }
        Engine.Log.Info("AAAAAAAAAAAAAA");
        UIManager.instance.ActivePanel(ShellPanel.Account);
    }

    /// <summary>
    /// Opens the product, fetching its package first when the stored one is not the one its
    /// record names. Where that cannot be had (no address, no connection in this run, or a failed
    /// download), a stored package opens instead, with a line saying so; only a product with
    /// nothing stored waits for a download.
    /// </summary>
    public void GoForProduct()
    {
        Engine.Log.Info("BBBBBBBBBBBBB");
        if (!isUpdateAvailable)
        {
            SetProductInfo();
            return;
        }
        if (hasStoredPackage && string.IsNullOrEmpty(androidBundle))
        {
            SetProductInfo();
            return;
        }
        if (hasStoredPackage && XMLManager.Instance.IsOffline)
        {
            OpenStoredPackage("the device is offline");
            return;
        }
        button.Interactable = false;
        ShowStatus("Downloading…", busyStatusColor);
        ShowProgress(0);
        StartTask(DownloadAndSaveAssetBundle.DownloadBundleFromServer(Engine, androidBundle ?? "", productIndex, OnPackageDownloaded, ShowProgress));
    }

    /// <summary>After a download the button stays off: the product opens once per start. A failed one opens the stored package, or can be tried again.</summary>
    private void OnPackageDownloaded(bool isSuccess)
    {
        progressBar.SetActive(false);
        if (isSuccess)
        {
            statusBadge.SetActive(false);
            SetProductInfo();
            return;
        }
        button.Interactable = true;
        // The failed download left the stored package as it was.
        if (hasStoredPackage)
        {
            statusBadge.SetActive(false);
            OpenStoredPackage("its download failed");
            return;
        }
        ShowStatus("Download failed. Tap to try again", failedStatusColor);
    }

    /// <summary>A tap later, when the connection is back, tries the download again.</summary>
    private void OpenStoredPackage(string why)
    {
        Engine.Log.Info($"The package of \"{headerText}\" named by its record could not be had ({why}); the one saved on this device opens");
        SetProductInfo(StoredVersionNote);
    }

    /// <summary>Makes this product the current one and opens the description panel; <paramref name="note"/>, when given, is the description's first line.</summary>
    public void SetProductInfo(string? note = null)
    {
        if (BundleNumber() is not { } n)
        {
            Engine.Log.Warning($"The product \"{headerText}\" has no usable id (\"{id}\") and cannot be opened");
            ShowStatus("This artefact cannot be opened", failedStatusColor);
            return;
        }
        ProductDetails.productTexture = image.Picture;
        ProductDetails.productHeader = headerText ?? "";
        ProductDetails.productDesc = note is null ? descriptionText ?? "" : note + "\n\n" + descriptionText;
        Engine.Log.Info("Id No- " + n);
        ProductDetails.productFileName = "bundle" + n.ToString(CultureInfo.InvariantCulture);
        UIManager.instance.ActivePanel(ShellPanel.Description);
        UIManager.instance.SetProductDetailsAndDescription();
        if (descriptionPicturePath is { } path) StartTask(ShowSharperPicture(path, image.Picture));
    }

    /// <summary>The card's copy shows at once; the stored file follows off the frame, while the description still shows this product.</summary>
    private IEnumerator ShowSharperPicture(string path, Picture? card)
    {
        var reading = Engine.RunInBackground(() => StoredPicture.Read(path).Picture);
        yield return reading;
        if (reading.Result is not { } sharp || !ReferenceEquals(ProductDetails.productTexture, card)) yield break;
        ProductDetails.productTexture = sharp;
        UIManager.instance.SetProductDetailsAndDescription();
    }

    private int? BundleNumber() => record.FileIndex is >= 0 and var n ? n : null;

    private void ShowProgress(float fraction)
    {
        progressBar.SetActive(true);
        progressFill.Layout = new UiLayout(Vector2.Zero, new Vector2(Math.Clamp(fraction, 0, 1), 1), Vector2.Zero, Vector2.Zero);
    }

    private void ShowStatus(string text, Rgba colour)
    {
        statusText.Text = text;
        statusText.Color = colour;
        statusBadge.SetActive(true);
    }
}

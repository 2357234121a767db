using System.Globalization;
using Varesh.App.Ar;
using Varesh.Content.Storage;

namespace Varesh.App.Catalogue;

/// <summary>The two menu builders: from the local catalogue, and from the shipped one on a first run.</summary>
public sealed partial class XMLManager
{
    private bool _menuBuilt;

    /// <summary>True once a menu has been started in this scene; a menu is built at most once per start.</summary>
    public bool IsMenuBuilt => _menuBuilt;

    /// <summary>
    /// Builds the menu of the first <paramref name="noOfMenu"/> records of the local catalogue.
    /// The thumbnails are read and decoded off the frame first; then every entry is made in one
    /// frame. A thumbnail that is not on the device, cannot be decoded or is absurdly large shows
    /// the placeholder, and its record is fetched again at the next start. An entry whose stored
    /// package is not the one its record names downloads it when tapped, and opens the stored
    /// one when that cannot be had.
    /// </summary>
    public void GenerateMenu(int noOfMenu)
    {
        if (!BeginMenu()) return;
        StartTask(BuildMenu(noOfMenu));
    }

    private IEnumerator BuildMenu(int noOfMenu)
    {
        var records = bundleDatabase.bundleList.Take(noOfMenu).ToList();
        var paths = records.Select(r => r.FileIndex is >= 0 and var n ? ThumbnailPath(n) : null).ToArray();
        var packages = records.Select(r => r.android).ToArray();
        var failed = _failedThumbnails.ToHashSet();
        // Decoded side by side: the menu waits for the slowest, not for the sum.
        var job = Engine.RunInBackground(() => paths.AsParallel().AsOrdered()
            .Select((path, i) => (
                Thumbnail: failed.Contains(i) ? (null, "its download failed", null) : ReadThumbnail(path),
                PackageCurrent: DownloadAndSaveAssetBundle.IsStored(i, packages[i]),
                PackageStored: DownloadAndSaveAssetBundle.HasPackage(i)))
            .ToArray());
        yield return job;

        var stale = new Dictionary<int, string>();
        for (var i = 0; i < records.Count; i++)
        {
            Engine.Log.Info("Generated Updated Thumbs = " + i);
            var record = records[i];
            var (picture, problem, sharper) = job.Result?[i].Thumbnail ?? (null, job.Error?.Message, null);
            if (picture is null)
            {
                stale[i] = problem ?? "it cannot be read";
                picture = PlaceholderThumbnail.Picture;
            }
            var entry = ProductInfo.CopyTemplate(i);
            entry.Fill(record, i, picture, record.name, productManager);
            entry.descriptionPicturePath = sharper;
            entry.changedOnServer = changeInIndex.Contains(i);
            entry.isUpdateAvailable = entry.changedOnServer || job.Result?[i].PackageCurrent != true;
            entry.hasStoredPackage = job.Result?[i].PackageStored == true;
            entry.SceneObject.SetActive(true);
        }
        Engine.Log.Info("Generating STOP");
        UIManagerLoading(false);
        // The server said, successfully, that it lists nothing: say so rather than show a blank screen.
        if (records.Count == 0 && !IsOffline) ShowNotice(EmptyListNotice);
        if (stale.Count > 0) ForgetStamps(stale);
        // The menu shows in this frame; the file follows in the next.
        yield return null;
        StoreLocalCatalogue();
    }

    /// <summary>Builds the menu of the shipped catalogue, storing each shipped thumbnail as it goes. First run only.</summary>
    public void GenerateDefaultMenu()
    {
        if (!BeginMenu()) return;
        var thumbnails = productManager.defaultThumbnails;
        var count = Math.Min(thumbnails.Count, defaultBundleDatabase.bundleList.Count);
        for (var i = 0; i < count; i++)
        {
            Engine.Log.Info("Generated Default Thumbs = " + i);
            var record = defaultBundleDatabase.bundleList[i];
            var entry = ProductInfo.CopyTemplate(i);
            entry.Fill(record, i, thumbnails[i], record.header, productManager);
            entry.SceneObject.SetActive(true);
            // A shipped thumbnail that could not be read is not stored as the placeholder: left
            // missing, it is fetched from the server once the catalogue follows the server.
            if (!ReferenceEquals(defaultTexture2D[i], PlaceholderThumbnail.Picture))
                SaveDefaultThumbnails(defaultTexture2D[i], i.ToString(CultureInfo.InvariantCulture));
        }
        Engine.Log.Info("Generating Default STOP");
        UIManagerLoading(false);
    }

    /// <summary>Stores one shipped thumbnail at the size the menu needs; it is encoded and written off the frame, and nothing is called back.</summary>
    public void SaveDefaultThumbnails(Picture texture, string textureName)
    {
        var path = Path.Join(Constraints.bundleBasePath, "Thumbnails/" + textureName + ".png");
        _setupWork.Add(StartTask(SaveDefaultThumbnail(texture, path)));
    }

    private IEnumerator SaveDefaultThumbnail(Picture texture, string path)
    {
        var job = Engine.RunInBackground(() =>
        {
            AtomicFile.WriteAllBytes(path, PictureCodec.EncodePng(PictureScaler.ShrinkToFit(texture, CatalogueLimits.StoredThumbnailSide)));
            return true;
        });
        yield return job;
        if (job.Error is null)
        {
            Engine.Log.Info("Default Saved Thumbs to: " + LoggedPath.Of(path));
            yield break;
        }
        Engine.Log.Warning("Default Failed To Save Texture to: " + LoggedPath.Of(path));
        Engine.Log.Warning("Default Save Texture Error: " + job.Error.Message);
    }

    private bool BeginMenu()
    {
        if (_menuBuilt) return false;
        _menuBuilt = true;
        UIManagerLoading(true);
        return true;
    }

    private static string ThumbnailPath(int fileIndex) =>
        Path.Join(Constraints.bundleBasePath, "Thumbnails/" + fileIndex.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// Off the frame: the stored thumbnail at the card's size, with the file's path when the file
    /// is sharper than that; or why there is none: it is missing, no picture, or larger than any
    /// thumbnail should be (an older store may hold one; its size is read from the header, so it
    /// is never decoded).
    /// </summary>
    private static (Picture? Picture, string? Problem, string? Sharper) ReadThumbnail(string? path)
    {
        if (path is null) return (null, "its record has no usable id", null);
        // Decoded straight to the card's size: a menu of hundreds never holds the stored pictures.
        var (card, problem, shrunk) = StoredPicture.Read(path, CatalogueLimits.MenuThumbnailSide);
        if (card is null) return (null, problem, null);
        return (card, null, shrunk ? path : null);
    }
}

using Varesh.Content.Storage;

namespace Varesh.App.Catalogue;

/// <summary>The catalogue files: "BundleData.xml" (the local catalogue) and "TempBundleData.xml" (the last server list). Every write is atomic.</summary>
public sealed partial class XMLManager
{
    private bool _localCatalogueChanged;

    /// <summary>
    /// Positions in the local catalogue whose version stamp the file must not claim: changed
    /// records until their thumbnail is stored, and records whose thumbnail cannot be shown.
    /// </summary>
    private readonly HashSet<int> _unclaimed = [];

    /// <summary>Writes the server's catalogue to "TempBundleData.xml"; a failure is only logged.</summary>
    public void CreateTempBundleDataXML()
    {
        var path = TempBundleDataPath;
        try
        {
            AtomicFile.WriteAllBytes(path, tempBundleDatabase.ToXmlBytes());
            Engine.Log.Info("TEMP XML CREATED TO " + path);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Failed To Save XML to: " + LoggedPath.Of(path));
            Engine.Log.Warning("Error: " + e.Message);
        }
    }

    /// <summary>
    /// Installs the shipped catalogue as "BundleData.xml" unless that file exists, then calls
    /// <paramref name="isCompleted"/> with true. Any failure, in the completion's work too, is
    /// logged and the completion is called with false.
    /// </summary>
    public void AddDefaultXML(Action<bool> isCompleted)
    {
        Engine.Log.Info("AAAAAAAAAAAAAAAA");
        var path = BundleDataPath;
        try
        {
            if (!File.Exists(path))
            {
                var shipped = productManager.defaultBundleXML ?? throw new InvalidOperationException("The app's own catalogue could not be read.");
                AtomicFile.WriteAllBytes(path, shipped);
                Engine.Log.Info("DEFAULT XML SAVED AT " + path);
            }
            isCompleted(true);
        }
        catch (Exception e)
        {
            Engine.Log.Info(e.Message);
            isCompleted(false);
        }
    }

    /// <summary>Parses the shipped catalogue into <see cref="defaultBundleDatabase"/>.</summary>
    public void LoadDefaultBundleDataFromXML()
    {
        defaultBundleDatabase = BundleDatabase.FromXml(productManager.DefaultBundleText, n => Engine.Log.Warning("The app's own catalogue: " + n));
        Engine.Log.Info("LOADED DEFAULT XML");
    }

    /// <summary>
    /// Reads "BundleData.xml" into <see cref="bundleDatabase"/>. A missing or damaged file counts
    /// as an empty catalogue, so the server's list then replaces it whole.
    /// </summary>
    public void LoadExistingBundleDataFromXML()
    {
        bundleDatabase = ReadLocalCatalogue();
        Engine.Log.Info("LOADED EXISTING XML");
    }

    /// <summary>
    /// Writes the server's catalogue over "BundleData.xml", then calls <paramref name="isDone"/>;
    /// false after a failure, the completion's own included. The changed records go in without
    /// their new version stamps: the file claims a version only once its thumbnail is stored
    /// (<see cref="TakeSavedStamps"/>), so a start cut short here fetches them again.
    /// </summary>
    public void UpdateExistingBundleDataToXML(Action<bool> isDone)
    {
        var path = BundleDataPath;
        try
        {
            AtomicFile.WriteAllBytes(path, StoredForm(tempBundleDatabase.bundleList, changeInIndex).ToXmlBytes());
            Engine.Log.Info("XML SAVED TO " + path);
            isDone(true);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Failed To Save XML to: " + LoggedPath.Of(path));
            Engine.Log.Warning("Error: " + e.Message);
            isDone(false);
        }
    }

    /// <summary>
    /// Takes the catalogue just stored, the server's records themselves, from memory rather than
    /// from the file, then fetches the thumbnails of the changed records.
    /// </summary>
    public void LoadUpdatedBundleDataFromXML()
    {
        Engine.Log.Info("LOAD UPDATED XML");
        bundleDatabase = new BundleDatabase { bundleList = [.. tempBundleDatabase.bundleList] };
        _unclaimed.UnionWith(changeInIndex);
        DownloadChangedThumbnails();
    }

    /// <summary>
    /// The changed records whose thumbnail is now stored may claim their version stamp; the
    /// catalogue file takes them once the menu is up (<see cref="StoreLocalCatalogue"/>). The
    /// others keep claiming none, so the next synchronisation fetches them anew.
    /// </summary>
    private void TakeSavedStamps(IEnumerable<int> saved)
    {
        foreach (var i in saved)
        {
            _unclaimed.Remove(i);
            _localCatalogueChanged = true;
        }
    }

    /// <summary>Records whose thumbnail cannot be shown claim no version, so the next synchronisation fetches them anew.</summary>
    private void ForgetStamps(IReadOnlyDictionary<int, string> problems)
    {
        foreach (var (i, problem) in problems)
        {
            _unclaimed.Add(i);
            _localCatalogueChanged = true;
            Engine.Log.Warning($"The thumbnail of record {i} cannot be shown ({problem}); it is fetched again at the next start");
        }
    }

    /// <summary>
    /// The catalogue as the file holds it: the records as they are, but those at
    /// <paramref name="unclaimed"/> with a stamp that compares as changed. Only the copies
    /// written out differ; the records in memory keep the server's stamps.
    /// </summary>
    private static BundleDatabase StoredForm(List<BundleData> records, IReadOnlyCollection<int> unclaimed)
    {
        if (unclaimed.Count == 0) return new BundleDatabase { bundleList = records };
        var stored = new List<BundleData>(records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            if (!unclaimed.Contains(i))
            {
                stored.Add(records[i]);
                continue;
            }
            var copy = records[i].Clone();
            copy.updatetime = NotCurrent(copy.updatetime);
            stored.Add(copy);
        }
        return new BundleDatabase { bundleList = stored };
    }

    /// <summary>A stamp that never equals <paramref name="current"/>, so the record compares as changed.</summary>
    private static string? NotCurrent(string? current) => current is null ? "" : null;

    /// <summary>Writes "BundleData.xml" again when this run changed what it claims.</summary>
    private void StoreLocalCatalogue()
    {
        if (!_localCatalogueChanged) return;
        _localCatalogueChanged = false;
        var path = BundleDataPath;
        try
        {
            AtomicFile.WriteAllBytes(path, StoredForm(bundleDatabase.bundleList, _unclaimed).ToXmlBytes());
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Failed To Save XML to: " + LoggedPath.Of(path));
            Engine.Log.Warning("Error: " + e.Message);
        }
    }

    private BundleDatabase ReadLocalCatalogue()
    {
        var path = BundleDataPath;
        try
        {
            return BundleDatabase.FromXml(File.ReadAllText(path), n => Engine.Log.Warning($"{path}: {n}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Warning($"The local catalogue {path} cannot be read, so it counts as empty: {e.Message}");
            return new BundleDatabase();
        }
    }
}

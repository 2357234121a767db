using System.Globalization;
using Varesh.App.Api;
using Varesh.Runtime.Net;

namespace Varesh.App.Catalogue;

/// <summary>Change detection, and the thumbnails of the changed records.</summary>
public sealed partial class XMLManager
{
    /// <summary>Records whose thumbnail download failed in this run; their cards show the placeholder.</summary>
    private readonly HashSet<int> _failedThumbnails = [];
    private int _settledThumbnails;

    private string PicturesProgress => $"Fetching pictures: {_settledThumbnails} of {changeInIndex.Count}";

    /// <summary>
    /// Compares the server's catalogue with the local one position by position, appending the
    /// changed positions to <see cref="changeInIndex"/> in ascending order. Only the version
    /// stamps are compared, and the ids too when the server's list is the shorter.
    /// </summary>
    public bool IsAssetBundleChanged()
    {
        var server = tempBundleDatabase.bundleList;
        var local = bundleDatabase.bundleList;
        for (var i = 0; i < server.Count; i++)
        {
            var changed = i >= local.Count
                || !string.Equals(server[i].updatetime, local[i].updatetime, StringComparison.Ordinal)
                || (server.Count < local.Count && !string.Equals(server[i].id, local[i].id, StringComparison.Ordinal));
            if (changed) changeInIndex.Add(i);
        }
        return server.Count != local.Count || changeInIndex.Count > 0;
    }

    /// <summary>Starts the downloads of every changed record's thumbnail at once; the menu follows when all have settled.</summary>
    public void DownloadChangedThumbnails()
    {
        noOfImageSaved = 0;
        _settledThumbnails = 0;
        _failedThumbnails.Clear();
        if (changeInIndex.Count == 0)
        {
            GenerateMenu(bundleDatabase.bundleList.Count);
            return;
        }
        ShowProgress(PicturesProgress);
        // Each only starts a download; the HTTP service keeps a bounded number on the network.
        if (changeInIndex.Count > HttpService.MaxTransfersInFlight)
            Engine.Log.Info($"{changeInIndex.Count} thumbnails to fetch, at most {HttpService.MaxTransfersInFlight} at a time");
        foreach (var index in changeInIndex) DownloadAndSaveTexture(index);
    }

    /// <summary>Starts the download of one record's thumbnail, named after its id less one.</summary>
    public void DownloadAndSaveTexture(int saveIndex)
    {
        var record = bundleDatabase.bundleList[saveIndex];
        if (record.FileIndex is not (>= 0 and var fileIndex))
        {
            Engine.Log.Warning($"Record {saveIndex} has no usable id (\"{record.id}\"); its thumbnail is not fetched");
            ThumbnailFailed(saveIndex);
            return;
        }
        StartTask(API.GetTexture(Engine, record.image ?? "", fileIndex.ToString(CultureInfo.InvariantCulture), isSaved =>
        {
            if (!isSaved)
            {
                ThumbnailFailed(saveIndex);
                return;
            }
            var savedTextureNo = ++noOfImageSaved;
            if (fileIndex == savedTextureNo) Engine.Log.Info("savedTextureNo " + savedTextureNo);
            ThumbnailSettled();
        }));
    }

    private void ThumbnailFailed(int index)
    {
        _failedThumbnails.Add(index);
        ThumbnailSettled();
    }

    /// <summary>
    /// The menu is built once, by whichever download settles last, whatever their order; the
    /// records whose thumbnails are stored take their new stamps.
    /// </summary>
    private void ThumbnailSettled()
    {
        _settledThumbnails++;
        ShowProgress(PicturesProgress);
        if (_settledThumbnails != changeInIndex.Count) return;
        EndProgress();
        TakeSavedStamps(changeInIndex.Where(i => !_failedThumbnails.Contains(i)));
        GenerateMenu(bundleDatabase.bundleList.Count);
    }
}

using System.Text.Json;
using Varesh.Content.Storage;
using Varesh.Runtime.Net;

namespace Varesh.App.Api;

/// <summary>The catalogue requests: the live product list, and the thumbnails of changed products.</summary>
public static partial class API
{
    /// <summary>
    /// Posts for the live product list and hands <paramref name="outcome"/> the server's records.
    /// Anything short of a successful list within <see cref="CatalogueLimits"/> (a failed or silent
    /// request, a reply that is not JSON, one whose status is not true or that holds no list, one
    /// past a limit) is refused with its reason, so the caller can show what is stored on the
    /// device instead.
    /// </summary>
    public static IEnumerator GetAllBundles(Engine engine, Action<ProductListOutcome> outcome)
    {
        var prefs = engine.Preferences;
        var form = new HttpForm();
        form.Add("uid", prefs.HasKey(PrefKeys.UserId) ? prefs.GetString(PrefKeys.UserId) : "0");
        var request = engine.Http.PostForm(Constraints.getAllBundleURL, form);
        request.MaxBodyBytes = CatalogueLimits.MaxListBytes;
        request.Timeout = CatalogueLimits.ListDeadline;
        try
        {
            yield return request.Send();
            outcome(JudgeList(engine, request));
        }
        finally
        {
            request.Dispose();
        }
    }

    private static ProductListOutcome JudgeList(Engine engine, HttpRequest request)
    {
        if (Failed(request))
        {
            engine.Log.Info("Error 1: " + request.Error);
            return ProductListOutcome.Refused(request.TimedOut ? ListRefusal.NotAnswering : request.IsUnreachable ? ListRefusal.Unreachable : ListRefusal.NotUsable);
        }
        var reply = request.Text ?? "";
        engine.Log.Info(ResponsePrefix + reply);
        string? refusal;
        BundleInfo? info = null;
        try
        {
            info = BundleInfo.DataFromJSON(reply);
            refusal = ProductListCheck.Refusal(info);
        }
        catch (JsonException e)
        {
            refusal = "it is not valid JSON: " + e.Message;
        }
        if (refusal is null) return ProductListOutcome.Received(info!.data);
        engine.Log.Warning("The product list is refused, the stored catalogue stays: " + refusal);
        return ProductListOutcome.Refused(ListRefusal.NotUsable);
    }

    /// <summary>
    /// Downloads one thumbnail and stores it as <paramref name="textureNo"/>.png, then tells
    /// <paramref name="isSaved"/> whether it is stored: false after a failed download (no picture,
    /// an error status, a refused URL) or a failed write, so a caller counting the downloads learns
    /// when all of them have settled. The file is written off the frame, so many thumbnails
    /// arriving together do not hold it up.
    /// </summary>
    public static IEnumerator GetTexture(Engine engine, string uri, string textureNo, Action<bool> isSaved)
    {
        var request = engine.Http.GetPicture(uri);
        request.MaxPictureSide = CatalogueLimits.MaxThumbnailSide;
        // Decoded straight to the stored size: a large thumbnail never sits whole in memory.
        request.DecodeSide = CatalogueLimits.StoredThumbnailSide;
        try
        {
            yield return request.Send();
            if (Failed(request) || request.Picture is not { } picture)
            {
                engine.Log.Info(request.Error ?? "");
                isSaved(false);
                yield break;
            }
            engine.Log.Info("Inside Image Saved");
            var path = ThumbnailPath(textureNo);
            var body = request.Bytes;
            var writing = engine.RunInBackground(() => WriteThumbnail(path, textureNo, picture, body));
            yield return writing;
            if (!FinishSave(engine, path, writing.Error, () => isSaved(true))) isSaved(false);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Stores a thumbnail as "Thumbnails/" + <paramref name="textureName"/> + ".png" under the
    /// content store and calls <paramref name="saved"/>. Returns whether the file was written: a
    /// failed write is logged as two warnings and does not call back.
    /// </summary>
    public static bool SaveTexture(Engine engine, Picture texture, string textureName, Action saved)
    {
        var path = ThumbnailPath(textureName);
        Exception? error = null;
        try
        {
            WriteThumbnail(path, textureName, texture, null);
        }
        catch (Exception e)
        {
            error = e;
        }
        return FinishSave(engine, path, error, saved);
    }

    private static string ThumbnailPath(string textureName) => Path.Join(Constraints.bundleBasePath, "Thumbnails/" + textureName + ".png");

    /// <summary>
    /// Any thread. A thumbnail is stored no larger than the menu needs, so no stored file can
    /// weigh on a later start. A downloaded PNG that came that small is stored as it came (it
    /// decoded, so it is a whole picture); anything else is encoded as PNG first.
    /// </summary>
    internal static bool WriteThumbnail(string path, string textureName, Picture picture, byte[]? downloaded)
    {
        // The name comes from a record's number; anything else must not steer the path.
        if (!IsPlainFileName(textureName)) throw new ArgumentException($"\"{textureName}\" is not a plain file name.", nameof(textureName));
        var stored = PictureScaler.ShrinkToFit(picture, CatalogueLimits.StoredThumbnailSide);
        var asDownloaded = ReferenceEquals(stored, picture) && downloaded is not null && IsPng(downloaded)
            && PictureCodec.TryReadSize(downloaded, out var width, out var height) && (width, height) == (picture.Width, picture.Height);
        AtomicFile.WriteAllBytes(path, asDownloaded ? downloaded! : PictureCodec.EncodePng(stored));
        return true;
    }

    /// <summary>Main thread: logs the save and calls back. A failed write, or a failure of the completion, is logged as a failed save.</summary>
    private static bool FinishSave(Engine engine, string path, Exception? writeError, Action saved)
    {
        if (writeError is not null)
        {
            SaveFailed(engine, path, writeError);
            return false;
        }
        try
        {
            engine.Log.Info("Saved Thumbs to: " + LoggedPath.Of(path));
            saved();
        }
        catch (Exception e)
        {
            SaveFailed(engine, path, e);
        }
        return true;
    }

    private static void SaveFailed(Engine engine, string path, Exception e)
    {
        engine.Log.Warning("Failed To Save Texture to: " + LoggedPath.Of(path));
        engine.Log.Warning(" Save Texture Error: " + e.Message);
    }

    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    internal static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";
}

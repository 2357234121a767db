using System.Globalization;
using Varesh.Content.Models;
using Varesh.Content.Packages;
using Varesh.Content.Storage;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Ar;

/// <summary>
/// The local store of model packages, one per product ("bundle" + n + ".mdlpak"): filled from
/// the packages shipped with the app on a first run and from the server when a product whose
/// stored package is not the one its record names is opened, and read when the AR view opens.
/// Beside each package, "bundle" + n + ".mdlpak.source" holds the URL it came from; package
/// URLs are named after their content, so a record naming another URL names another package.
/// </summary>
public sealed class DownloadAndSaveAssetBundle : Component
{
    /// <summary>Shown only for the model named "ps" or "PS".</summary>
    public SceneObject allCaustics = null!;

    /// <summary>Why the last load gave no model, in a visitor's words; null after a load that worked.</summary>
    public string? loadFailure;

    public const string MissingModelNote = "Its model is not on this device yet. Try again once the catalogue is up to date.";
    public const string DamagedModelNote = "Its model is damaged, so it cannot be shown. The site's team can replace it.";
    public const string TooLargeModelNote = "Its model is too large to show on this device.";

    public static string LocalPath(int bundleNo) => Path.Join(Constraints.bundleLocalPath, BundleName(bundleNo) + ModelPackage.FileExtension);

    public static string BundleName(int bundleNo) => "bundle" + bundleNo.ToString(CultureInfo.InvariantCulture);

    public static string SourcePath(int bundleNo) => LocalPath(bundleNo) + ".source";

    /// <summary>Any thread: whether package <paramref name="bundleNo"/> is stored and came from <paramref name="url"/>.</summary>
    public static bool IsStored(int bundleNo, string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        try
        {
            return File.Exists(LocalPath(bundleNo)) && File.ReadAllText(SourcePath(bundleNo)) == url;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Any thread: whether any package <paramref name="bundleNo"/> is stored, wherever it came from.</summary>
    public static bool HasPackage(int bundleNo) => File.Exists(LocalPath(bundleNo));

    /// <summary>Before a package is replaced: it no longer claims any source, so a stop in between shows it as not current.</summary>
    private static void ForgetSource(int bundleNo) => TryDelete(SourcePath(bundleNo));

    /// <summary>After a package was stored: where it came from. A failure only means it is fetched again.</summary>
    private static void RecordSource(Engine engine, int bundleNo, string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        try
        {
            AtomicFile.WriteAllText(SourcePath(bundleNo), url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The source of package {bundleNo} could not be noted; it is downloaded again when opened: {e.Message}");
        }
    }

    /// <summary>
    /// Downloads a product's package from <paramref name="url"/> into the local store as number
    /// <paramref name="bundleNo"/>. The file is replaced only by a whole, successful reply, so a
    /// failure leaves the stored package as it was. <paramref name="isSuccess"/> tells whether the
    /// package is now stored; <paramref name="progress"/> hears the fraction received, each frame.
    /// The task runs on its caller's component, with that component's <paramref name="engine"/>.
    /// </summary>
    public static IEnumerator DownloadBundleFromServer(Engine engine, string url, int bundleNo, Action<bool> isSuccess, Action<float>? progress = null)
    {
        var path = LocalPath(bundleNo);
        // The reply lands beside the package first and replaces it only once it reads as a whole
        // package: a broken reply must not destroy a good stored one.
        var incoming = AtomicFile.StagingPath(path);
        var request = engine.Http.Download(url, incoming);
        request.MaxBodyBytes = CatalogueLimits.Packages.MaxPackageBytes;
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                progress?.Invoke(request.DownloadProgress);
                yield return null;
            }
            if (request.IsTransportError || request.IsHttpError)
            {
                engine.Log.Info("Error while Downloading Data: " + request.Error);
                // A reply came but could not be stored: the same warnings as any failed write.
                if (request.IsTransportError && request.StatusCode is > 0 and < 400)
                {
                    engine.Log.Warning("Failed To Save Data to: " + LoggedPath.Of(path));
                    engine.Log.Warning("Error: " + request.Error);
                }
                isSuccess(false);
                yield break;
            }
            var check = engine.RunInBackground(() => ModelPackageReader.Open(incoming, CatalogueLimits.Packages).Failure);
            yield return check;
            if (!check.Succeeded || check.Result is not null)
            {
                engine.Log.Info("Error while Downloading Data: the server sent no usable package (" + (check.Result ?? check.Error?.Message) + ")");
                isSuccess(false);
                yield break;
            }
            progress?.Invoke(1);
            engine.Log.Info("Success");
            ForgetSource(bundleNo);
            if (!Replace(engine, incoming, path))
            {
                isSuccess(false);
                yield break;
            }
            RecordSource(engine, bundleNo, url);
            engine.Log.Info("Saved Data No.to: " + LoggedPath.Of(path));
            isSuccess(true);
        }
        finally
        {
            request.Dispose();
            TryDelete(incoming);
        }
    }

    private static bool Replace(Engine engine, string incoming, string path)
    {
        try
        {
            File.Move(incoming, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("Failed To Save Data to: " + LoggedPath.Of(path));
            engine.Log.Warning("Error: " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Copies the package shipped as number <paramref name="fileName"/> ("bundle" + n, no
    /// extension) into the local store, noting <paramref name="source"/>, the URL the shipped
    /// catalogue names for it, as where it came from. The task runs on its caller's component,
    /// with that component's <paramref name="engine"/>.
    /// </summary>
    public static IEnumerator DownloadBundleFromStreemingAsset(Engine engine, int fileName, string? source = null)
    {
        var shipped = Path.Join(Constraints.bundleStreamingAssetPath, BundleName(fileName));
        var request = engine.Http.ReadContent(Path.GetRelativePath(Constraints.ContentPath, shipped));
        try
        {
            yield return request.Send();
            if (request.IsTransportError || request.IsHttpError || request.Bytes is null)
            {
                engine.Log.Info("Error while Downloading Data: " + request.Error);
                yield break;
            }
            engine.Log.Info("Success");
            ForgetSource(fileName);
            if (Save(engine, request.Bytes, LocalPath(fileName))) RecordSource(engine, fileName, source);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Writes <paramref name="data"/> over <paramref name="path"/> atomically; a failed write is logged and reported, never thrown.</summary>
    internal static bool Save(Engine engine, byte[] data, string path)
    {
        var log = engine.Log;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            AtomicFile.WriteAllBytes(path, data);
            log.Info("Saved Data No.to: " + LoggedPath.Of(path));
            return true;
        }
        catch (Exception e)
        {
            log.Warning("Failed To Save Data to: " + LoggedPath.Of(path));
            log.Warning("Error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads the model of the local package <paramref name="fileName"/> ("bundle" + n) and hands it
    /// to the placement component. The package is opened and the model read off the frame; the
    /// scene objects are made on it. A package that is missing or damaged, or holds no usable
    /// model, ends the task without calling <paramref name="isLoaded"/>.
    /// </summary>
    public IEnumerator LoadObject(string fileName, Action<bool> isLoaded)
    {
        var path = Path.Join(Constraints.bundleLocalPath, fileName + ModelPackage.FileExtension);
        loadFailure = null;
        var opening = Engine.RunInBackground(() => ModelPackageReader.Open(path, CatalogueLimits.Packages));
        Engine.Log.Info("localPath: " + path);
        yield return opening;
        if (opening.Result is not { Value: { } package })
        {
            Engine.Log.Info("Failed to load AssetBundle!");
            loadFailure = File.Exists(path) ? DamagedModelNote : MissingModelNote;
            Engine.Log.Warning($"The package {path} cannot be opened: {opening.Result?.Failure ?? opening.Error?.Message}");
            yield break;
        }

        var asset = package.Find(fileName, PackageAsset.ModelKind);
        var reading = Engine.RunInBackground(() => asset is null
            ? null
            : GltfReader.Read(asset.Content, fileName));
        yield return reading;
        if (reading.Result is not { Value: { } model })
        {
            Engine.Log.Warning($"The package {path} holds no usable model {fileName}: {reading.Result?.Failure ?? reading.Error?.Message ?? "it has no such asset"}");
            // A retry mends neither a damaged model nor one too large; only a new package does.
            loadFailure = DecodeBudget.IsRefusal(reading.Result?.Failure) ? TooLargeModelNote : DamagedModelNote;
            yield break;
        }
        // What the reader mended (a factor clamped, a texture or an animation left out) is shown as mended; say what.
        foreach (var warning in reading.Result.Warnings) Engine.Log.Warning($"The model {fileName}: {warning}");

        var obj = model.Instantiate(SceneObject.Scene, active: false);
        RotatorContent.Attach(model, obj, Engine.Log);
        Engine.Log.Info($"Object Name: {obj.Name} (SceneObject)");
        obj.LocalPosition = new Vector3(0, -2, 0);
        obj.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        obj.LocalScale = Vector3.One;
        allCaustics.SetActive(obj.Name is "ps" or "PS");
        ARManager.instance.placeOnPlane.modelToPlace = obj;
        Engine.Log.Info("Object Name= " + obj.Name);
        isLoaded(true);
    }
}

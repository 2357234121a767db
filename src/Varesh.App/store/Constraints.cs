using System.Diagnostics.CodeAnalysis;

namespace Varesh.App.Store;

/// <summary>
/// The content server's endpoints and the local content paths of the engine running on this
/// thread. The app sets them once at start-up from its settings (<see cref="Configure"/>);
/// every path ends with a separator.
/// </summary>
public static class Constraints
{
    private static readonly EngineLocal<Settings> Configured = new(() => Settings.None);

    public static string Origin => Configured.Value.Origin;

    /// <summary>The directory of the account endpoints.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string baseURL => Configured.Value.BaseUrl;

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string getAllBundleURL => Configured.Value.ProductListUrl;

    /// <summary>The root of the local content store.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleBasePath => Configured.Value.BasePath;

    /// <summary>Downloaded model packages.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleLocalPath => Configured.Value.LocalPath;

    /// <summary>Model packages shipped with the app.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleStreamingAssetPath => Configured.Value.ShippedPath;

    /// <summary>The shipped content root (read only).</summary>
    public static string ContentPath => Configured.Value.ContentPath;

    /// <summary>Points <paramref name="engine"/> at <paramref name="serverOrigin"/> and at its own data and content directories.</summary>
    public static void Configure(Engine engine, string serverOrigin) =>
        Configured[engine] = Settings.For(serverOrigin, engine.Paths.DataDirectory, engine.Paths.ContentDirectory);

    private sealed record Settings(string Origin, string BaseUrl, string ProductListUrl, string BasePath, string LocalPath, string ShippedPath, string ContentPath)
    {
        public static readonly Settings None = new("", "", "", "", "", "", "");

        public static Settings For(string serverOrigin, string dataDirectory, string contentDirectory)
        {
            var origin = serverOrigin.TrimEnd('/');
            return new Settings(
                origin,
                origin + "/varesh/api/user/",
                origin + "/varesh/api/product/get_all_live_product.php",
                Join(dataDirectory, "AssetData/"),
                Join(dataDirectory, "AssetData/Bundles/Android/"),
                Join(contentDirectory, "Android/"),
                Join(contentDirectory, ""));
        }

        private static string Join(string directory, string relative)
        {
            var joined = Path.Join(directory, relative);
            return joined.EndsWith(Path.DirectorySeparatorChar) ? joined : joined + Path.DirectorySeparatorChar;
        }
    }
}

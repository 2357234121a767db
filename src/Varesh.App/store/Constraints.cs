using System.Diagnostics.CodeAnalysis;

namespace Varesh.App.Store;

/// <summary>
/// The content server's endpoints and the local content paths. The app sets them once at
/// start-up from its settings (<see cref="Configure"/>); every path ends with a separator.
/// </summary>
public static class Constraints
{
    public static string Origin { get; private set; } = "";

    /// <summary>The directory of the account endpoints.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string baseURL { get; private set; } = "";

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string getAllBundleURL { get; private set; } = "";

    /// <summary>The root of the local content store.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleBasePath { get; private set; } = "";

    /// <summary>Downloaded model packages.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleLocalPath { get; private set; } = "";

    /// <summary>Model packages shipped with the app.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string bundleStreamingAssetPath { get; private set; } = "";

    /// <summary>The shipped content root (read only).</summary>
    public static string ContentPath { get; private set; } = "";

    public static void Configure(string serverOrigin, string dataDirectory, string contentDirectory)
    {
        Origin = serverOrigin.TrimEnd('/');
        baseURL = Origin + "/varesh/api/user/";
        getAllBundleURL = Origin + "/varesh/api/product/get_all_live_product.php";
        bundleBasePath = Join(dataDirectory, "AssetData/");
        bundleLocalPath = Join(dataDirectory, "AssetData/Bundles/Android/");
        bundleStreamingAssetPath = Join(contentDirectory, "Android/");
        ContentPath = Join(contentDirectory, "");
    }

    private static string Join(string directory, string relative)
    {
        var joined = Path.Join(directory, relative);
        return joined.EndsWith(Path.DirectorySeparatorChar) ? joined : joined + Path.DirectorySeparatorChar;
    }
}

namespace Varesh.App.Catalogue;

/// <summary>
/// The content server's endpoints and the local content paths. The app sets them once at
/// start-up from its settings (<see cref="Configure"/>); every path ends with a separator.
/// </summary>
public static class Constraints
{
    public static string origin { get; private set; } = "";

    /// <summary>The directory of the account endpoints.</summary>
    public static string baseURL { get; private set; } = "";

    public static string getAllBundleURL { get; private set; } = "";

    /// <summary>The root of the local content store.</summary>
    public static string bundleBasePath { get; private set; } = "";

    /// <summary>Downloaded model packages.</summary>
    public static string bundleLocalPath { get; private set; } = "";

    /// <summary>Model packages shipped with the app.</summary>
    public static string bundleStreamingAssetPath { get; private set; } = "";

    /// <summary>The shipped content root (read only).</summary>
    public static string contentPath { get; private set; } = "";

    public static void Configure(string serverOrigin, string dataDirectory, string contentDirectory)
    {
        origin = serverOrigin.TrimEnd('/');
        baseURL = origin + "/varesh/api/user/";
        getAllBundleURL = origin + "/varesh/api/product/get_all_live_product.php";
        bundleBasePath = Join(dataDirectory, "AssetData/");
        bundleLocalPath = Join(dataDirectory, "AssetData/Bundles/Android/");
        bundleStreamingAssetPath = Join(contentDirectory, "Android/");
        contentPath = Join(contentDirectory, "");
    }

    private static string Join(string directory, string relative)
    {
        var joined = Path.Join(directory, relative);
        return joined.EndsWith(Path.DirectorySeparatorChar) ? joined : joined + Path.DirectorySeparatorChar;
    }
}

namespace Varesh.App.Store;

/// <summary>The product opened last. Static, so it outlives the scene reload that follows the AR view.</summary>
public static class ProductDetails
{
    public static Picture? productTexture;
    public static string productHeader = "";
    public static string productDesc = "";

    /// <summary>"bundle" + (id − 1): the model package's name without extension; empty once the AR view is left.</summary>
    public static string productFileName = "";
}

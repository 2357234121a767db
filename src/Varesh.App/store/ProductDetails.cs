using System.Diagnostics.CodeAnalysis;

namespace Varesh.App.Store;

/// <summary>
/// The product opened last. Kept by the engine, not the scene, so it outlives the scene reload
/// that follows the AR view; each engine has its own.
/// </summary>
public static class ProductDetails
{
    private static readonly EngineLocal<Opened> Last = new(() => new Opened());

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static Picture? productTexture { get => Last.Value.Texture; set => Last.Value.Texture = value; }

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string productHeader { get => Last.Value.Header; set => Last.Value.Header = value; }

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string productDesc { get => Last.Value.Description; set => Last.Value.Description = value; }

    /// <summary>"bundle" + (id − 1): the model package's name without extension; empty once the AR view is left.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string productFileName { get => Last.Value.FileName; set => Last.Value.FileName = value; }

    private sealed class Opened
    {
        public Picture? Texture;
        public string Header = "";
        public string Description = "";
        public string FileName = "";
    }
}

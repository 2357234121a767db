namespace Varesh.App.Scene;

/// <summary>The product menu's managers and the look of a menu entry.</summary>
internal static class MenuScreens
{
    public static void Build(AppSceneContext ctx)
    {
        // The catalogue synchronisation and the product menu add their managers and the entry's look here.
        _ = ctx;
    }
}

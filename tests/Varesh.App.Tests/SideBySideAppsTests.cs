using System.Numerics;
using Varesh.App.Accounts;
using Varesh.App.Ar;
using Varesh.Content.Imaging;
using Varesh.Runtime.Input;
using Varesh.Runtime.Scenes;

namespace Varesh.App.Tests;

/// <summary>Two apps in one process, each driven on a thread of its own at the same time.</summary>
public sealed class SideBySideAppsTests
{
    private static readonly string[] Origins = ["http://127.0.0.1:9", "http://localhost:9"];

    /// <summary>What one app sees of the state the app keeps beyond a component.</summary>
    private sealed record Seen(
        Component[] Managers, string Header, string Description, int SavedThumbnails,
        string Origin, string ContentStore, Picture Placeholder, float MenuOffset);

    [Fact]
    public async Task Two_apps_side_by_side_in_one_process_share_nothing()
    {
        using var first = AppHarness.Create(Origins[0]);
        using var second = AppHarness.Create(Origins[1]);
        AppHarness[] apps = [first, second];
        // Both have written their own values before either reads them back: shared state would show the other's.
        using var bothWrote = new Barrier(2);

        var seen = await Task.WhenAll(Task.Run(() => Drive(apps[0], 0, bothWrote)), Task.Run(() => Drive(apps[1], 1, bothWrote)));

        for (var i = 0; i < 2; i++)
        {
            Assert.All(seen[i].Managers, m => Assert.Same(apps[i].Scene, m.SceneObject.Scene));
            Assert.Equal(("app " + i, "described by app " + i, 100 + i), (seen[i].Header, seen[i].Description, seen[i].SavedThumbnails));
            Assert.Equal(Origins[i], seen[i].Origin);
            Assert.StartsWith(apps[i].DataDirectory, seen[i].ContentStore, StringComparison.Ordinal);
            Assert.Equal(40 * (i + 1), seen[i].MenuOffset, 0.01);
        }
        Assert.NotSame(seen[0].Placeholder, seen[1].Placeholder);
    }

    /// <summary>Opens the menu, writes this app's values, reloads the scene with the back key and reads them back.</summary>
    private static Seen Drive(AppHarness app, int index, Barrier bothWrote)
    {
        app.Start();
        app.Settle();
        UIManager.instance.splashButton.Press();
        app.RunSeconds(0.5);

        ProductDetails.productHeader = "app " + index;
        ProductDetails.productDesc = "described by app " + index;
        XMLManager.noOfImageSaved = 100 + index;
        app.Get<ScrollView>("MenuScroll").ScrollOffset = new Vector2(0, 40 * (index + 1));
        app.RunFrames(1);
        Assert.True(bothWrote.SignalAndWait(TimeSpan.FromSeconds(60)), "The other app did not get as far.");

        app.Engine.Input.SetKey(Key.Escape, true);
        app.Engine.Input.SetKey(Key.Escape, false);
        app.RunFrames(2);
        app.Settle();
        app.RunFrames(2);

        return new Seen(
            [UIManager.instance, XMLManager.Instance, ProductManager.instance, ARManager.instance, UserManager.instance],
            ProductDetails.productHeader, ProductDetails.productDesc, XMLManager.noOfImageSaved,
            Constraints.Origin, Constraints.bundleBasePath, PlaceholderThumbnail.Picture,
            app.Get<ScrollView>("MenuScroll").ScrollOffset.Y);
    }
}

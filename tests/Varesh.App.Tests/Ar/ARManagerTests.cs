using Varesh.App.Ar;
using Varesh.Runtime.Input;

namespace Varesh.App.Tests.Ar;

public sealed class ARManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void At_start_the_view_is_idle_and_the_app_asks_for_300_frames_per_second()
    {
        _app.Start();
        var ar = ARManager.instance;
        Assert.Equal(300, _app.Engine.TargetFrameRate);
        Assert.False(ar.arSessionOrigin.IsCameraOn);
        Assert.False(ar.arSceneBackButton.SceneObject.ActiveSelf);
        Assert.False(ar.moveDeviceAnimObject.ActiveSelf);
        Assert.False(ar.timeExceededInstruction.ActiveSelf);
        Assert.False(ar.tapToPlaceAnimObject.ActiveSelf);
    }

    [Fact]
    public void Opening_the_view_turns_the_camera_on_under_the_loading_panel()
    {
        _app.Start();
        ProductDetails.productFileName = "bundle2";
        UIManager.instance.ActivePanel(ShellPanel.Description);
        UIManager.instance.arViewButton.Press();
        Assert.True(ARManager.instance.arSessionOrigin.IsCameraOn);
        Assert.True(UIManager.instance.arCanvasLoadingPanel.ActiveSelf);
        Assert.True(_app.Engine.Log.Contains("ProductDetails.productFileName= bundle2"));
    }

    [Fact]
    public void The_back_key_reloads_from_any_screen_in_every_frame_it_is_held()
    {
        _app.Start();
        var firstScene = _app.Scene;
        ProductDetails.productFileName = "bundle0";
        _app.Engine.Input.SetKey(Key.Escape, true);
        _app.RunFrames(1);
        Assert.Equal(1, _app.Engine.Preferences.GetInt("IsReload"));
        Assert.Equal(1, _app.Engine.Preferences.GetInt("AtStart"));
        Assert.Equal("", ProductDetails.productFileName);
        _app.RunFrames(2);
        Assert.Equal(3, _app.Engine.Scenes.LoadCount);
        _app.Engine.Input.SetKey(Key.Escape, false);
        _app.RunFrames(2);

        Assert.NotSame(firstScene, _app.Scene);
        Assert.Equal(2, UIManager.instance.panels.FindIndex(p => p.ActiveSelf));
        Assert.True(UIManager.instance.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void Quitting_stores_IsReload_0_and_the_next_launch_shows_the_splash()
    {
        _app.Start();
        _app.Engine.Input.SetKey(Key.Escape, true);
        _app.RunFrames(1);
        _app.Engine.Input.SetKey(Key.Escape, false);
        _app.RunFrames(2);
        _app.Relaunch();
        Assert.Equal(0, _app.Engine.Preferences.GetInt("IsReload", -1));
        Assert.Equal(0, UIManager.instance.panels.FindIndex(p => p.ActiveSelf));
    }

    [Fact]
    public void The_back_key_with_our_share_sheet_open_closes_the_sheet_as_cancel_does_and_only_the_next_press_closes_the_view()
    {
        _app.Start();
        var scene = _app.Scene;
        var sheet = Runtime.Media.MediaServices.Of(_app.Engine).ShareSheet;
        var file = Path.Combine(_app.DataDirectory, "shared.png");
        File.WriteAllBytes(file, [1]);
        var results = new List<Runtime.Media.ShareResult>();
        sheet.Share(file, "", (result, _) => results.Add(result));
        _app.RunFrames(1);
        Assert.True(sheet.IsOpen);

        // Held for several frames: one press, taken by the sheet alone.
        _app.Engine.Input.SetKey(Key.Escape, true);
        _app.RunFrames(4);
        Assert.False(sheet.IsOpen);
        Assert.Equal([Runtime.Media.ShareResult.NotShared], results);
        Assert.Same(scene, _app.Scene);
        Assert.Equal(0, _app.Engine.Preferences.GetInt("IsReload"));

        _app.Engine.Input.SetKey(Key.Escape, false);
        _app.RunFrames(1);
        _app.Engine.Input.SetKey(Key.Escape, true);
        _app.RunFrames(1);
        _app.Engine.Input.SetKey(Key.Escape, false);
        _app.RunFrames(2);
        Assert.Equal(1, _app.Engine.Preferences.GetInt("IsReload"));
        Assert.NotSame(scene, _app.Scene);
    }
}

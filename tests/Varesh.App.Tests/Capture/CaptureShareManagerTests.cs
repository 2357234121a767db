/*
 * Checks the behaviour that the photo, GIF and video managers have in common by running the same
 * steps on each through their base class. Open starts from the social activity screen, opens the
 * hub, chooses the mode and returns its manager, and the tests then leave the mode with the back
 * button. The app is started with the field, so the shared UIManager is ready before a test
 * begins.
 */
using Varesh.App.Capture;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Capture;

/// <summary>What the three capture modes share, checked on each of them.</summary>
public sealed class CaptureShareManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create().Start();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The hub has to be open before a mode is chosen. Any name other than "photo" or "gif" falls
    /// through to video.
    /// </summary>
    private CaptureShareManager Open(string mode)
    {
        var shell = UIManager.instance;
        shell.SocialActivityStart();
        shell.OnPlusAction();
        var (choose, manager) = mode switch
        {
            "photo" => ((Action)shell.OnCaptureImage, shell.photoShareManager),
            "gif" => (shell.OnCaptureGIF, shell.gifShareManager),
            _ => (shell.OnCaptureVideo, shell.videoShareManager),
        };
        choose();
        _app.RunFrames(1);
        return (CaptureShareManager)manager!;
    }

    [Theory]
    [InlineData("photo")]
    [InlineData("gif")]
    [InlineData("video")]
    public void Choosing_a_mode_shows_idle_and_back_leaves_nothing_of_it_over_the_hub(string mode)
    {
        var manager = Open(mode);
        Assert.Equal(CapturePhase.Idle, manager.Phase);
        Assert.True(manager.backButton.SceneObject.ActiveSelf);
        manager.backButton.Press();
        Assert.Equal(CapturePhase.Left, manager.Phase);
        Assert.True(UIManager.instance.activityButtonsHub.ActiveSelf);
        Assert.Equal((false, false), (manager.backButton.SceneObject.ActiveSelf, manager.postCaptureButtonsPanel.ActiveSelf));
    }

    [Theory]
    [InlineData("photo")]
    [InlineData("gif")]
    [InlineData("video")]
    public void A_share_sheet_answering_after_the_view_is_gone_changes_nothing(string mode)
    {
        var manager = Open(mode);
        manager.backButton.Press();
        _app.Scene.Destroy(manager);
        _app.RunFrames(1);

        manager.FinishedSharing(ShareResult.Shared, "copy");
        // Waits long enough for a reset that was put off by about a second to show itself, in the
        // state or in the log.
        _app.RunSeconds(1.5);

        Assert.False(manager.backButton.SceneObject.ActiveSelf);
        Assert.Equal(CapturePhase.Left, manager.Phase);
        Assert.False(_app.Engine.Log.Contains("On Reset Activity"));
    }
}

using Varesh.App.Tests.Ar.Support;

namespace Varesh.App.Tests.Scene;

/// <summary>The three capture modes look and read alike in the AR view.</summary>
public sealed class CaptureModesTests : IDisposable
{
    private readonly ArView _ar = new();

    public void Dispose() => _ar.Dispose();

    [Fact]
    public void The_three_previews_give_cancel_save_and_share_in_one_order_and_one_place()
    {
        var rows = new[] { "capturePhotoPanel", "captureGIFPanel", "videoPreviewRawImage" }
            .Select(panel => new[] { "cancelButton", "saveButton", "shareButton" }
                .Select(b => _ar.App.Scene.Find($"{panel}/{b}") ?? _ar.App.Find($"{panel}/cancleButton"))
                .Select(o => (o.GetComponent<Button>()!.Text, o.GetComponent<UiElement>()!.ScreenRect))
                .ToList())
            .ToList();

        Assert.Equal(["Cancel", "Save", "Share"], rows[0].Select(b => b.Text));
        Assert.All(rows, row => Assert.Equal(rows[0], row));
    }

    [Theory]
    [InlineData("capturePhotoButton", "capturePhotoPanel")]
    [InlineData("captureGIFButton", "captureGIFPanel")]
    [InlineData("captureVideoButton", "captureVideoPanel")]
    public void A_capture_mode_shows_one_back_button_and_its_back_brings_the_views_own_again(string mode, string panel)
    {
        _ar.Open().FindFloor();
        var shell = UIManager.instance;
        Assert.Equal(1, BackArrows());
        shell.plusButton.Press();
        _ar.App.Get<Button>(mode).Press();
        _ar.App.RunFrames(1);
        Assert.Equal(1, BackArrows());
        Assert.False(_ar.Manager.arSceneBackButton.SceneObject.ActiveInHierarchy);

        _ar.App.Get<Button>(panel + "/backButton").Press();
        _ar.App.RunFrames(1);
        Assert.True(_ar.Manager.arSceneBackButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, BackArrows());
    }

    /// <summary>The arrows on the AR layer (the description panel's own stays open, covered, beneath it).</summary>
    private int BackArrows() =>
        _ar.Find("ARLayer").SelfAndDescendants().Count(o => o.ActiveInHierarchy && o.GetComponent<Button>() is { Text: "←" });
}

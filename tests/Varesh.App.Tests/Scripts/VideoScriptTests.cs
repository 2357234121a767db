namespace Varesh.App.Tests.Scripts;

/// <summary>The executable, headless, recording a video of the AR view as a visitor would: record, preview, save.</summary>
public sealed class VideoScriptTests() : ServedScriptTest("video-script")
{
    [Fact]
    public async Task Record_preview_save_and_back_to_idle()
    {
        // The gallery's videos folder, for this run's child process only in effect: no other test saves videos.
        var videos = Path.Combine(Root, "videos");
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", videos);
        var run = await VareshProcess.RunScriptAsync(Data, Server.Origin,
            "settle",
            "click splashButton",
            "settle",
            "click MenuEntry0",
            "click skipButton",
            "wait 2.5",
            "settle",
            "click MenuEntry0",
            "settle",
            "click arViewButton",
            "settle 30",
            "click plusButton",
            "wait 0.6",
            "click captureVideoButton",
            "wait 0.5",
            "expect visible recorderButton",
            "expect hidden videoPreviewRawImage",
            "click recorderButton",
            "expect visible Canvas/ARLayer/watermark",
            "wait 1",
            "click recorderButton",
            "expect hidden Canvas/ARLayer/watermark",
            "settle 60",
            "expect log \"Saved recording to: \"",
            "expect visible videoPreviewRawImage",
            "expect hidden recorderButton",
            "click videoPreviewRawImage/saveButton",
            "settle",
            "expect log SAVED",
            "expect visible videoPreviewRawImage",
            "wait 1.1",
            "expect hidden videoPreviewRawImage",
            "expect visible recorderButton",
            "click captureVideoPanel/backButton",
            "expect log \"On Video Back Click\"",
            "expect visible activityButtonsHub");
        Assert.True(run.ExitCode == 0, run.Errors);
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(Data, "Recordings")));
        Assert.Equal(new FileInfo(recording).Length, new FileInfo(Path.Combine(videos, "Varesh", "VareshRecording.mp4")).Length);
    }
}

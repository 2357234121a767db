using Varesh.Media.Video;

namespace Varesh.App.Capture;

/// <summary>
/// The record control of video mode: a tap starts a recording, a tap stops it; while it runs
/// the control turns red and counts the time (the manager stops it at its limit). Without
/// ffmpeg it says what to install instead of recording.
/// </summary>
public sealed class VideoRecordControl : Component
{
    public const string NeedsFfmpeg = "Video needs ffmpeg";

    public VideoShareManager manager = null!;
    public Button button = null!;
    public Label noteText = null!;
    public Rgba idleColor = new(0xf4, 0xf1, 0xea);
    public Rgba recordingColor = new(0xd6, 0x2b, 0x2b);

    protected override void OnStart() => button.Click.AddListener(OnTap);

    public void OnTap()
    {
        if (manager.IsRecording) manager.StopRecording();
        else manager.StartRecording();
    }

    /// <summary>Seconds recorded so far.</summary>
    public double Elapsed => manager.RecordingSeconds;

    private static readonly string MissingFfmpegNote = $"{NeedsFfmpeg}: {FfmpegTool.InstallCommand}";
    private int _shownSeconds = -1;

    protected override void OnUpdate()
    {
        if (!manager.Ffmpeg.IsAvailable)
        {
            button.Interactable = false;
            button.Text = "●";
            noteText.Text = MissingFfmpegNote;
            return;
        }
        button.Interactable = !manager.IsFinishing;
        if (manager.IsRecording)
        {
            button.Color = recordingColor;
            button.TextColor = Rgba.White;
            // The time's text is made once a second, not every frame.
            var seconds = (int)Elapsed;
            if (seconds != _shownSeconds || !button.Text.StartsWith('■'))
            {
                _shownSeconds = seconds;
                button.Text = $"■ {seconds / 60}:{seconds % 60:00}";
            }
        }
        else
        {
            button.Color = idleColor;
            button.TextColor = recordingColor;
            button.Text = manager.IsFinishing ? "…" : "●";
        }
        noteText.Text = manager.IsFinishing ? "Finishing the video…" : manager.Note;
    }
}

using Varesh.Media.Notes;
using Varesh.Runtime.Media;

namespace Varesh.App.Capture;

/// <summary>
/// What the capture modes (photo, GIF, video) share: the phase their panel follows, the return
/// to Idle, the way back to the capture-mode hub, and the answers of the share sheet and the
/// gallery. Every reference is wired by the scene.
/// </summary>
public abstract class CaptureShareManager : Component, ICaptureMode
{
    /// <summary>The word a visitor gets once a capture is in the gallery.</summary>
    public const string SavedNote = "Saved to your gallery, in the album Varesh";

    /// <summary>Seconds from a finished gallery save (and the photo's cancel and share) to Idle.</summary>
    public const double ResetDelay = 1.0;

    public UIManager uiManager = null!;
    public SceneObject postCaptureButtonsPanel = null!;
    public Button saveButton = null!;
    public Button shareButton = null!;
    public Button backButton = null!;

    private CapturePanel? _panel;

    public CapturePhase Phase { get; private set; }

    /// <summary>The mode's panel, made on first use from the references the scene wired.</summary>
    private CapturePanel Panel => _panel ??= MakePanel();

    protected abstract CapturePanel MakePanel();

    /// <summary>Prepares the mode's panel; called each time the mode is chosen.</summary>
    public virtual void Init() => MoveTo(CapturePhase.Idle);

    /// <summary>Back to the idle capture state.</summary>
    public virtual void ResetActivity() => MoveTo(CapturePhase.Idle);

    /// <summary>Leaves the mode for the capture-mode hub; the mode's panel itself stays until another mode is chosen.</summary>
    public virtual void OnBackClick()
    {
        // A reset still pending would bring the mode's controls back over the hub.
        CancelCallLater(ResetActivity);
        MoveTo(CapturePhase.Left);
        uiManager.activityButtonsHub.SetActive(true);
        uiManager.activityButtonsHub.GetComponent<AnimationController>()?.Fire("On");
    }

    /// <summary>The share sheet's answer: only a completed share changes the screen.</summary>
    public void FinishedSharing(ShareResult result, string shareTarget)
    {
        // The sheet can answer after a reload took this view away.
        if (result != ShareResult.Shared || IsDestroyed) return;
        OnShared();
    }

    /// <summary>What a completed share does; Idle at once unless the mode says otherwise.</summary>
    protected virtual void OnShared() => ResetActivity();

    protected void MoveTo(CapturePhase phase)
    {
        Phase = phase;
        Panel.Show(phase);
        OnShown(phase);
    }

    /// <summary>Runs after the panel shows <paramref name="phase"/>, for what a mode keeps beside its objects.</summary>
    protected virtual void OnShown(CapturePhase phase) { }

    /// <summary>A new capture begins: a reset scheduled for the last one must not take this one off the screen.</summary>
    protected void BeginCapture()
    {
        CancelCallLater(ResetActivity);
        MoveTo(CapturePhase.Capturing);
    }

    protected void ScheduleReset() => CallLater(ResetActivity, ResetDelay);

    /// <summary>The gallery's answer to a save. A failure changes nothing on screen.</summary>
    protected void OnGallerySaved(bool success, string? storedPath)
    {
        if (!success || IsDestroyed) return;
        ScheduleReset();
        Engine.Log.Info("SAVED");
        MediaNote.Show(Engine, SavedNote);
    }
}

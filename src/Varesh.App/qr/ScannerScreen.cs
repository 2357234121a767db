using Varesh.Media.Camera;
using Varesh.Media.Qr;
using Varesh.Runtime.Threading;

namespace Varesh.App.Qr;

/// <summary>
/// The scanner screen's controls: the buttons that open and close it, the hint, the decoded
/// text with "Scan again" after a code that is not the site's, and pictures dropped on the
/// window, which are held up to the camera (a drop opens the scanner when it is closed).
/// Every field is wired by the scene.
/// </summary>
public sealed class ScannerScreen : Component
{
    /// <summary>Longer texts are cut for the screen; the log has them whole.</summary>
    private const int ShownCharacters = 600;

    public QRManager qrManager = null!;
    public QrScanner scanner = null!;
    public CameraSwitch camera = null!;
    public List<Button> scanSiteCodeButtons = [];
    public Button qrCloseButton = null!;
    public Button scanAgainButton = null!;
    public SceneObject qrResultPanel = null!;
    public Label qrResultText = null!;
    public Label qrResultNote = null!;
    public Label qrHintText = null!;
    public Label qrCameraNote = null!;

    private BackgroundJob<(Picture? Picture, string Error)>? _reading;
    private string _readingName = "";
    private string? _nextDrop;
    private string? _dropProblem;
    private ScanOutcome? _shown;

    public const string Hint = "Point the camera at the site's code by the entrance, or drop a picture of a code on the window";

    public const string DeviceControls = "W A S D or arrows: walk and turn · Page Up/Down: tilt";

    /// <summary>What the hint says; the scene adds how to move the device when the device is the camera.</summary>
    public string hint = Hint;

    protected override void OnStart()
    {
        foreach (var button in scanSiteCodeButtons) button.Click.AddListener(Open);
        qrCloseButton.Click.AddListener(Close);
        scanAgainButton.Click.AddListener(ScanAgain);
        qrResultPanel.SetActive(false);
        qrHintText.Text = hint;
    }

    public void Open()
    {
        _dropProblem = null;
        // A picture held up last time (the site code that closed the scanner) is put down.
        camera.Release();
        qrManager.EnableQRScanner(true);
        qrManager.Reset();
    }

    public void Close()
    {
        camera.Release();
        qrManager.EnableQRScanner(false);
    }

    /// <summary>Back to the live camera, ready for the next code.</summary>
    public void ScanAgain()
    {
        _dropProblem = null;
        camera.Release();
        qrManager.Reset();
    }

    protected override void OnUpdate()
    {
        foreach (var path in Engine.Input.DroppedFiles) Read(path);
        if (_reading is { IsDone: true } reading) Dropped(reading);
        ShowResult();
        qrCameraNote.Text = _dropProblem ?? camera.Problem ?? "";
        qrCameraNote.SceneObject.Parent?.SetActive(qrCameraNote.Text.Length > 0);
    }

    /// <summary>
    /// One picture is read at a time and at most one more waits, the latest drop: quick drops
    /// of large pictures must not pile up decodes. A read that a later drop overtook is not shown.
    /// </summary>
    private void Read(string path)
    {
        if (_reading is not null)
        {
            _nextDrop = path;
            return;
        }
        _readingName = Path.GetFileName(path);
        _reading = Engine.RunInBackground(() => (PictureFile.Read(path, out var error), error));
    }

    private void Dropped(BackgroundJob<(Picture? Picture, string Error)> reading)
    {
        _reading = null;
        if (_nextDrop is { } next)
        {
            _nextDrop = null;
            Read(next);
            return;
        }
        var (picture, error) = reading.Result;
        if (!QrCanvasShown) Open();
        if (picture is null)
        {
            // A file's name and a decoder's words can hold control characters; the note shows them escaped.
            _dropProblem = QRManager.Printable($"\"{_readingName}\" cannot be scanned: {(reading.Error?.Message ?? error)}.");
            Engine.Log.Warning("A dropped file was not scanned: " + _dropProblem);
            return;
        }
        _dropProblem = null;
        camera.Hold(new StillFeed(picture, $"the picture {_readingName}"));
        qrManager.Reset();
    }

    private bool QrCanvasShown => qrManager.qrCanvas.ActiveInHierarchy;

    private void ShowResult()
    {
        var outcome = scanner.HasFound && QrCanvasShown ? qrManager.LastScan : null;
        qrResultPanel.SetActive(outcome is not null);
        if (outcome is null || ReferenceEquals(outcome, _shown)) return;
        _shown = outcome;
        var text = QRManager.Printable(outcome.Text);
        qrResultText.Text = text.Length > ShownCharacters ? text[..ShownCharacters] + "…" : text;
        qrResultNote.Text = Note(outcome);
    }

    private static string Note(ScanOutcome outcome)
    {
        var note = outcome.Opened ? "Sent to your browser."
            : outcome.Refusal is { } why ? $"Not opened in the browser: {why}."
            : "This is not the site's code.";
        if (outcome.Text.Any(char.IsControl)) note += " It holds control characters, shown as \\n, \\t or \\uXXXX.";
        if (outcome.Text.Length > ShownCharacters) note += $" A code of {outcome.Text.Length:N0} characters: its start is shown.";
        return note;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;
using Varesh.Media.Notes;
using Varesh.Media.Qr;
using Varesh.Runtime.Media;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Qr;

/// <summary>
/// The QR scanner screen: turns the decoder and its screen on and off, and handles what the
/// decoder reads. The site's code word opens the main panel; a text that looks like a web
/// address may go to the browser. Every field is wired by the scene; the scanner is off until a
/// scene control turns it on.
/// </summary>
public sealed partial class QRManager : Component
{
    /// <summary>The text of the site's own code.</summary>
    public const string SiteCode = "Varesh";

    /// <summary>Said when the site's code is read, so the scanner does not just vanish.</summary>
    public const string WelcomeNote = "Welcome to the site: choose an artefact to see it here";

    public UIManager uiManager = null!;
    public QrScanner e_qrController = null!;
    public SceneObject qrCameraObject = null!;
    public SceneObject qrCanvas = null!;
    public SceneObject? scanLineObj;
    public bool isOpenBrowserIfUrl;

    /// <summary>The last scan handled: its text as logged, and what became of it in the browser.</summary>
    public ScanOutcome? LastScan { get; private set; }

    protected override void OnStart()
    {
        EnableQRScanner(false);
        if (e_qrController is not null) e_qrController.ScanFinished += qrScanFinished;
    }

    public void EnableQRScanner(bool isEnabled)
    {
        e_qrController.SceneObject.SetActive(isEnabled);
        qrCanvas.SetActive(isEnabled);
        qrCameraObject.SetActive(isEnabled);
        if (isEnabled) e_qrController.StartWork();
        else e_qrController.StopWork();
    }

    public IEnumerator EnableQRScannerWithDelay(bool isEnbled, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        EnableQRScanner(isEnbled);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public void qrScanFinished(string dataText)
    {
        string? refusal = null;
        var opened = false;
        if (isOpenBrowserIfUrl && IsWebAddress(dataText))
        {
            dataText = ScannedAddress.WithScheme(dataText);
            // Only a whole http(s) address goes out: "evil https://", "javascript:" and "file:" texts pass the test above too.
            refusal = ScannedAddress.Refusal(dataText);
            if (refusal is null && !WebAddress.IsOpenable(dataText, out _, out var notAnAddress)) refusal = notAnAddress;
            if (refusal is null)
            {
                opened = MediaServices.Of(Engine).Browser.Open(dataText, out var failed);
                if (!opened) refusal = failed;
            }
            if (!opened) Engine.Log.Warning($"Not opened in the browser ({refusal}): {Printable(dataText)}");
        }
        // The text comes from outside: its control characters are shown escaped so it cannot forge log lines.
        Engine.Log.Info("Data Text= " + Printable(dataText));
        LastScan = new ScanOutcome(dataText, opened, refusal);
        scanLineObj?.SetActive(false);
        if (string.Equals(dataText, SiteCode, StringComparison.Ordinal))
        {
            EnableQRScanner(false);
            uiManager.ActivePanel(ShellPanel.Menu); // the site's code opens the product menu
            Engine.Preferences.SetInt(PrefKeys.QRScan, 1);
            MediaNote.Show(Engine, WelcomeNote);
        }
    }

    public void Reset()
    {
        e_qrController?.ClearFound();
        scanLineObj?.SetActive(true);
    }

    public void Play()
    {
        Reset();
        e_qrController?.StartWork();
    }

    public void Stop()
    {
        e_qrController?.StopWork();
        scanLineObj?.SetActive(false);
    }

    public void GotoNextScene(string scenename)
    {
        e_qrController?.StopWork();
        // A name no scene has is a wrong control, not a reason to fail the frame.
        if (Engine.Scenes.IsRegistered(scenename)) Engine.Scenes.Load(scenename);
        else Engine.Log.Warning($"There is no scene called \"{scenename}\" to go to.");
    }

    /// <summary>Present, not blank when trimmed, and somewhere a dot between two word runs, as a host name has.</summary>
    public static bool IsWebAddress(string? text) =>
        !string.IsNullOrWhiteSpace(text) && WebAddressPattern().IsMatch(text);

    [GeneratedRegex(@"(http://)?([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?", RegexOptions.CultureInvariant)]
    private static partial Regex WebAddressPattern();

    /// <summary>The text with every control character written as \n, \t or \uXXXX.</summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var result = new StringBuilder(text.Length + 16);
        foreach (var c in text)
            result.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        return result.ToString();
    }
}

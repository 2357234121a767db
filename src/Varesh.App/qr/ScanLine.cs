namespace Varesh.App.Qr;

/// <summary>Sweeps its element down and up across its parent while it is shown, so the visitor sees the scanner looking.</summary>
public sealed class ScanLine : Component
{
    /// <summary>Seconds for one sweep down and back.</summary>
    public float Period = 2.4f;

    protected override void OnUpdate()
    {
        if (GetComponent<UiElement>() is not { ParentElement: { } parent } line) return;
        var travel = Math.Max(0, parent.ScreenRect.Height - line.ScreenRect.Height);
        var phase = (float)(Engine.Clock.Time / Period % 1.0);
        var along = phase < 0.5f ? phase * 2 : 2 - phase * 2;
        // Eased at the ends, as a beam that turns round.
        along = along * along * (3 - 2 * along);
        line.Translation = new Vector2(0, travel * along);
    }
}

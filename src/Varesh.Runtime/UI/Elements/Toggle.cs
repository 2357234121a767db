using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// An on/off switch with an optional caption on its left. A tap (or Enter while selected)
/// flips it; <see cref="ValueChanged"/> fires only when the value really changes, never from
/// <see cref="SetIsOnWithoutNotify"/>.
/// </summary>
public class Toggle : Selectable, ITextHolder
{
    private LabelText _label = new(26, FontWeight.Regular);
    private bool _isOn;

    public UiEvent<bool> ValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (UiSystem.Find(Engine) is { } system) ValueChanged.Invoke(value, system.ReportError);
            else ValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public string Text { get => _label.Text; set => _label.Text = value; }

    public float FontSize { get => _label.FontSize; set => _label.FontSize = value; }

    public Rgba TextColor { get; set; } = new(0x1c, 0x1f, 0x26);

    public Rgba OnColor { get; set; } = new(0x2f, 0x6f, 0xeb);

    public Rgba OffColor { get; set; } = new(0xc9, 0xcd, 0xd6);

    public Rgba KnobColor { get; set; } = Rgba.White;

    /// <summary>Size of the switch at the right end of the rectangle.</summary>
    public SizeF SwitchSize { get; set; } = new(88, 48);

    protected internal override void OnPointerClick(UiEventRecord record)
    {
        record.Used = true;
        IsOn = !IsOn;
    }

    protected internal override void OnSubmit(UiEventRecord record) => OnPointerClick(record);

    protected override void DrawControl(UiDrawContext context)
    {
        var rect = context.Rect;
        var w = context.Units(SwitchSize.Width);
        var h = context.Units(SwitchSize.Height);
        var track = new RectangleF(rect.Right - w, rect.Y + (rect.Height - h) / 2, w, h);
        context.Fill(track, Shade(IsOn ? OnColor : OffColor), SwitchSize.Height / 2);
        var inset = context.Units(4);
        var knob = h - 2 * inset;
        var knobX = IsOn ? track.Right - inset - knob : track.X + inset;
        context.Fill(new RectangleF(knobX, track.Y + inset, knob, knob), KnobColor, (SwitchSize.Height - 8) / 2);
        if (Text.Length > 0)
        {
            var size = context.Units(FontSize);
            context.Text(new PointF(rect.X, rect.Y + (rect.Height - size) / 2), Text, FontSize, TextColor, _label.Weight);
        }
    }

    protected override void OnCopied(Component original) => ValueChanged = new UiEvent<bool>();
}

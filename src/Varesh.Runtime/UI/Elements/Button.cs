using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A pressable box with a label (and optionally an icon). <see cref="Click"/> fires when a
/// touch that began on it ends on it, or on Enter while it is selected, only while it is
/// interactable. Listeners are added in code; a copy of the button starts with none.
/// </summary>
public class Button : Selectable, ITextHolder
{
    private LabelText _label = new(28, FontWeight.Bold);

    public UiEvent Click { get; private set; } = new();

    public string Text { get => _label.Text; set => _label.Text = value; }

    public float FontSize { get => _label.FontSize; set => _label.FontSize = value; }

    public FontWeight Weight { get => _label.Weight; set => _label.Weight = value; }

    public Rgba TextColor { get; set; } = Rgba.White;

    public Rgba Color { get; set; } = new(0x2f, 0x6f, 0xeb);

    public Rgba OutlineColor { get; set; } = Rgba.Transparent;

    public float OutlineWidth { get; set; }

    /// <summary>Drawn left of the label, or centred when there is no label.</summary>
    public Picture? Icon { get; set; }

    public float IconSize { get; set; } = 40;

    public override float CornerRadius { get; set; } = 18;

    /// <summary>Fires the click as a tap would, if the button is interactable.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && Interactable) Click.Invoke(Ui.ReportError);
    }

    protected internal override void OnPointerClick(UiEventRecord record)
    {
        record.Used = true;
        Press();
    }

    protected internal override void OnSubmit(UiEventRecord record) => OnPointerClick(record);

    protected override void DrawControl(UiDrawContext context)
    {
        var rect = context.Rect;
        context.Fill(rect, Shade(Color), CornerRadius);
        if (OutlineWidth > 0) context.Stroke(rect, OutlineColor, OutlineWidth, CornerRadius);
        var labelWidth = _label.Width * context.Scale;
        var iconSize = Icon is null ? 0 : context.Units(IconSize);
        var gap = Icon is not null && Text.Length > 0 ? context.Units(12) : 0;
        var x = rect.X + (rect.Width - labelWidth - iconSize - gap) / 2;
        if (Icon is { } icon)
        {
            var box = new RectangleF(x, rect.Y + (rect.Height - iconSize) / 2, iconSize, iconSize);
            context.Image(ImageView.Fit(box, icon.Width, icon.Height, true), icon, Rgba.White);
        }
        if (Text.Length > 0)
        {
            var size = context.Units(FontSize);
            context.Text(new PointF(x + iconSize + gap, rect.Y + (rect.Height - size) / 2), Text, FontSize, TextColor, Weight);
        }
    }

    protected override void OnCopied(Component original) => Click = new UiEvent();
}

using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A single-line text field: caret, selection (shift with the arrows, Home and End, or a drag),
/// Backspace and Delete, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V through the UI system's clipboard,
/// a character limit, a placeholder, and masking for passwords and PINs. Typed text reaches the
/// field only while it is the selected object and editing. Tab is left to the app. Enter ends
/// the editing (the field stays selected) and presses <see cref="EnterPresses"/> when one is set;
/// a double-click selects a word. The two kinds differ in when editing starts: see
/// <see cref="TextField"/> and <see cref="FormattedTextField"/>.
/// </summary>
public abstract class TextInput : Selectable, ITextHolder
{
    private TextEditor _editor = new();
    private string _shown = "";
    private string? _shownFor;
    private float _scrollX;
    private double _caretSince;
    private double _lastDownTime = double.NegativeInfinity;
    private System.Numerics.Vector2 _lastDownAt;
    private bool _wordPress; // this press was a double-click: dragging on must not undo the word

    /// <summary>Two presses closer than this in time and distance make a double-click.</summary>
    private const double DoubleClickSeconds = 0.5;
    private const float DoubleClickDistance = 12;

    protected TextInput() => CornerRadius = 14;

    /// <summary>The field was selected; it carries the text.</summary>
    public UiEvent<string> Selected { get; private set; } = new();

    /// <summary>The text changed, by editing or from code.</summary>
    public UiEvent<string> ValueChanged { get; private set; } = new();

    /// <summary>Editing ended (Enter, or the selection moved on).</summary>
    public UiEvent<string> EditEnded { get; private set; } = new();

    /// <summary>The text. Setting it cuts it at the limit and tells <see cref="ValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => _editor.Text;
        set
        {
            var before = _editor.Text;
            _editor.SetText(value);
            if (_editor.Text != before) Notify();
        }
    }

    public void SetTextWithoutNotify(string value) => _editor.SetText(value);

    /// <summary>Most characters; 0: no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _editor.CharacterLimit;
        set
        {
            _editor.CharacterLimit = Math.Max(0, value);
            if (value > 0 && _editor.Text.Length > value) Text = _editor.Text;
        }
    }

    public TextContent Content { get => _editor.Content; set => _editor.Content = value; }

    /// <summary>Shown instead of each character of a password or PIN.</summary>
    public char MaskCharacter { get; set; } = '•';

    public string Placeholder { get; set; } = "";

    /// <summary>The text as the screen shows it: masked for passwords and PINs (what a dump of the scene may print).</summary>
    public string ShownText => Shown();

    /// <summary>The button Enter presses while this field is editing: a form's main button on its last field.</summary>
    public Button? EnterPresses { get; set; }

    public bool IsEditing { get; private set; }

    public int CaretPosition => _editor.Caret;

    public int SelectionAnchor => _editor.Anchor;

    public string SelectedText => _editor.SelectedText;

    public float FontSize { get; set; } = 28;

    public Rgba TextColor { get; set; } = new(0x1c, 0x1f, 0x26);

    public Rgba PlaceholderColor { get; set; } = new(0x8a, 0x90, 0x9c);

    public Rgba Color { get; set; } = new(0xf2, 0xf4, 0xf7);

    public Rgba OutlineColor { get; set; } = new(0xd5, 0xd9, 0xe0);

    public Rgba FocusColor { get; set; } = new(0x2f, 0x6f, 0xeb);

    public Rgba SelectionColor { get; set; } = new(0x2f, 0x6f, 0xeb, 70);

    /// <summary>Room between the box's left and right edges and the text.</summary>
    public float Padding { get; set; } = 20;

    /// <summary>Whether selecting the field alone starts editing.</summary>
    protected abstract bool EditsOnSelect { get; }

    /// <summary>Starts editing with the caret at the end, as if the field had been tapped there.</summary>
    public void BeginEditing()
    {
        if (IsEditing) return;
        IsEditing = true;
        _editor.MoveTo(_editor.Text.Length, false);
        _caretSince = Engine.Clock.Time;
    }

    /// <summary>Stops editing; the text stays.</summary>
    public void EndEditing()
    {
        if (!IsEditing) return;
        IsEditing = false;
        _editor.MoveTo(_editor.Caret, false);
        EditEnded.Invoke(_editor.Text, Ui.ReportError);
    }

    public void Select(int anchor, int caret)
    {
        _editor.MoveTo(anchor, false);
        _editor.MoveTo(caret, true);
    }

    protected internal override void OnSelect(UiEventRecord record)
    {
        Selected.Invoke(_editor.Text, Ui.ReportError);
        if (EditsOnSelect) BeginEditing();
    }

    protected internal override void OnDeselect(UiEventRecord record) => EndEditing();

    protected internal override void OnPointerDown(UiEventRecord record)
    {
        if (!IsEditing) BeginEditing();
        var now = Engine.Clock.Time;
        if (record.Position is { } p)
        {
            var twice = now - _lastDownTime < DoubleClickSeconds && System.Numerics.Vector2.Distance(p, _lastDownAt) < DoubleClickDistance;
            _wordPress = twice;
            if (twice) _editor.SelectWordAt(IndexAt(p.X));
            else _editor.MoveTo(IndexAt(p.X), Engine.Input.Shift);
            // A third press starts afresh rather than counting as another double-click.
            _lastDownTime = twice ? double.NegativeInfinity : now;
            _lastDownAt = p;
        }
        _caretSince = now;
    }

    protected internal override void OnPointerDrag(UiEventRecord record)
    {
        if (IsEditing && !_wordPress && record.Position is { } p) _editor.MoveTo(IndexAt(p.X), true);
    }

    /// <summary>A tap, or a click delivered by code: editing starts (caret at the pointer, else at the end).</summary>
    protected internal override void OnPointerClick(UiEventRecord record)
    {
        record.Used = true;
        if (IsEditing) return;
        BeginEditing();
        if (record.Position is { } p) _editor.MoveTo(IndexAt(p.X), false);
    }

    /// <summary>This frame's keys and typed text; called by the UI system while the field is selected and editing.</summary>
    internal void HandleKeys(InputState input)
    {
        var caretBefore = _editor.Caret;
        var changed = _editor.HandleKeys(input, Ui.Clipboard);
        if (changed || _editor.Caret != caretBefore) _caretSince = Engine.Clock.Time;
        if (changed) Notify();
        if (!input.GetKeyDown(Key.Enter)) return;
        EndEditing();
        EnterPresses?.Press();
    }

    protected override void DrawControl(UiDrawContext context)
    {
        var rect = context.Rect;
        context.Fill(rect, Shade(Color), CornerRadius);
        var focused = IsEditing || CurrentState == SelectableState.Selected;
        context.Stroke(rect, focused ? FocusColor : OutlineColor, focused ? 3 : 2, CornerRadius);

        var inner = context.Inset(Padding, 0, Padding, 0);
        var size = context.Units(FontSize);
        var y = rect.Y + (rect.Height - size) / 2;
        var metrics = FontMetrics.For(Rendering.FontWeight.Regular);
        var shown = Shown();
        if (shown.Length == 0 && !IsEditing)
        {
            context.List.PushClip(inner);
            context.Text(new PointF(inner.X, y), Placeholder, FontSize, PlaceholderColor, Rendering.FontWeight.Regular);
            context.List.PopClip();
            return;
        }

        var caretX = metrics.OffsetOf(shown, _editor.Caret, FontSize);
        KeepCaretVisible(caretX, inner.Width / context.Scale);
        var x0 = inner.X - context.Units(_scrollX);
        context.List.PushClip(inner);
        if (IsEditing && _editor.HasSelection)
        {
            var a = metrics.OffsetOf(shown, _editor.SelectionStart, FontSize);
            var b = metrics.OffsetOf(shown, _editor.SelectionEnd, FontSize);
            context.Fill(new RectangleF(x0 + context.Units(a), y, context.Units(b - a), size), SelectionColor);
        }
        if (shown.Length == 0) context.Text(new PointF(inner.X, y), Placeholder, FontSize, PlaceholderColor, Rendering.FontWeight.Regular);
        else context.Text(new PointF(x0, y), shown, FontSize, TextColor, Rendering.FontWeight.Regular);
        // The caret shows steadily for half a second after each move, then blinks.
        if (IsEditing && ((context.Time - _caretSince) % 1.0) < 0.5)
            context.Fill(new RectangleF(x0 + context.Units(caretX) - context.Units(1), y, context.Units(2.5f), size), FocusColor);
        context.List.PopClip();
    }

    protected override void OnCopied(Component original)
    {
        _editor = _editor.Clone();
        _shownFor = null;
        IsEditing = false;
        Selected = new UiEvent<string>();
        ValueChanged = new UiEvent<string>();
        EditEnded = new UiEvent<string>();
    }

    private void Notify() => ValueChanged.Invoke(_editor.Text, Ui.ReportError);

    /// <summary>The text as drawn: masked for passwords and PINs. Rebuilt only when the text changes.</summary>
    private string Shown()
    {
        if (ReferenceEquals(_shownFor, _editor.Text)) return _shown;
        _shownFor = _editor.Text;
        _shown = _editor.IsMasked ? new string(MaskCharacter, _editor.Text.Length) : _editor.Text;
        return _shown;
    }

    private void KeepCaretVisible(float caretX, float width)
    {
        if (caretX - _scrollX > width) _scrollX = caretX - width;
        if (caretX < _scrollX) _scrollX = caretX;
        if (_scrollX < 0) _scrollX = 0;
    }

    /// <summary>The caret index under a canvas x.</summary>
    private int IndexAt(float canvasX)
    {
        var placement = Placement;
        var rect = placement.Screen;
        var local = (canvasX - rect.X) / placement.Scale - Padding + _scrollX;
        return FontMetrics.For(Rendering.FontWeight.Regular).IndexAt(Shown(), local, FontSize);
    }
}

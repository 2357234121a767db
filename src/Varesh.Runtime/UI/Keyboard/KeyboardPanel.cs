/*
 * Draws the shown keyboard and turns touches and physical keys into edits of its handle's text.
 * One panel serves each opening in turn: Show must run first, to store the handle and reset page,
 * shift and held keys. Each pass then lays out the keys, handles touches, handles physical keys,
 * lays out again and draws, stopping as soon as the handle is no longer active. The rectangles
 * from the layout serve both hit testing and drawing. Closing goes through the owner, which
 * changes the handle's status, and the panel reads that status back to know it must stop.
 */
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Immediate;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Keyboard;

/// <summary>
/// The look and the touch handling of the shown keyboard: a band across the bottom of the
/// canvas with a line that shows the text, a hide key, and the rows of keys of the current page.
/// A key types when a touch that began on it, while the keyboard showed, is lifted on it, so the
/// tap that opened the keyboard never types. Drawn in the immediate-mode pass.
/// </summary>
internal sealed class KeyboardPanel(OnScreenKeyboard owner, Engine engine) : IImmediateGui
{
    private const float Pad = 10, Gap = 8, HeaderHeight = 76, FontSize = 30;

    private static readonly Rgba Backdrop = new(0xd3, 0xd7, 0xde);
    private static readonly Rgba KeyColor = Rgba.White;
    private static readonly Rgba SpecialColor = new(0xac, 0xb3, 0xbf);
    private static readonly Rgba DoneColor = new(0x2f, 0x6f, 0xeb);
    private static readonly Rgba Ink = new(0x1c, 0x1f, 0x26);

    /// <summary>
    /// Maps a finger id to the key its touch began on. An entry lasts until that finger lifts or is
    /// cancelled, or until another keyboard is shown.
    /// </summary>
    private readonly Dictionary<int, KeyboardKey> _pressed = [];
    private readonly List<(RectangleF Rect, KeyboardKey Key)> _keys = [];
    private static readonly KeyboardKey Hide = new("Hide", KeyAction.Hide);

    /// <summary>
    /// Stays set after the keyboard closes, so the handle's status, not null, tells whether there
    /// is anything to draw.
    /// </summary>
    private KeyboardHandle? _handle;
    private RectangleF _area;

    public KeyboardPage Page { get; private set; }

    /// <summary>The keys as laid out in the last pass, with the hide key last.</summary>
    public IReadOnlyList<(RectangleF Rect, KeyboardKey Key)> Keys => _keys;

    public bool Shifted { get; private set; }

    /// <summary>The band the keyboard takes for a kind, from the most rows any of its pages has.</summary>
    public static RectangleF AreaFor(KeyboardKind kind)
    {
        // Sized by the tallest reachable page so the band keeps its height when pages change.
        // NamePhonePad reaches the five-row phone page: 76 + 20 + 5 * 80 + 4 * 8 = 528.
        var rows = KeyboardLayout.MostRows(kind);
        var height = HeaderHeight + Pad * 2 + rows * KeyHeight(kind) + (rows - 1) * Gap;
        return new RectangleF(0, CanvasSize.Height - height, CanvasSize.Width, height);
    }

    /// <summary>Where the shown keyboard lies.</summary>
    public RectangleF Area => _area;

    public void Show(KeyboardHandle handle)
    {
        _handle = handle;
        _area = AreaFor(handle.Kind);
        Page = KeyboardLayout.FirstPage(handle.Kind);
        Shifted = false;
        _pressed.Clear();
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        // The immediate pass runs over a copy of the overlay list, so this can still be called
        // after the panel was removed earlier in the same pass.
        if (_handle is not { IsActive: true } handle) return;
        var area = _area;
        // The whole band registers as one control, so touches on the gaps between keys are also
        // kept from the UI beneath. The keys themselves are not controls.
        gui.Box(area, Backdrop);
        // Needed before the touches: after Show the list is still empty or holds the keys of the
        // previous keyboard.
        LayOutKeys(handle.Kind, area);
        HandleTouches(handle, area);
        if (!handle.IsActive) return;
        HandlePhysicalKeys(handle);
        if (!handle.IsActive) return;
        // A page key may have changed the keys: what is drawn and what the next touch hits agree.
        LayOutKeys(handle.Kind, area);
        Draw(gui.Commands, handle, area);
    }

    private void HandleTouches(KeyboardHandle handle, RectangleF area)
    {
        var touches = engine.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var p = touch.CanvasPosition;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (area.Contains(p.X, p.Y) && KeyAt(p) is { } key) _pressed[touch.FingerId] = key;
                    break;
                case TouchPhase.Ended:
                    // Remove comes first so the entry goes even when the finger lifts elsewhere.
                    // Keys are records and compare by value, so a lift counts if an equal key lies
                    // there.
                    if (_pressed.Remove(touch.FingerId, out var pressed) && KeyAt(p) == pressed) Press(handle, pressed);
                    break;
                case TouchPhase.Cancelled:
                    _pressed.Remove(touch.FingerId);
                    break;
            }
            // A press may have closed the keyboard; later touches of this frame must not alter the
            // finished text.
            if (!handle.IsActive) return;
        }
    }

    private void Press(KeyboardHandle handle, KeyboardKey key)
    {
        var editor = handle.Editor;
        switch (key.Action)
        {
            case KeyAction.Type:
                var text = Shifted ? key.Text.ToUpperInvariant() : key.Text;
                // The key's text goes in whole or not at all, and shift ends either way. With
                // shift on, ".com" types ".COM".
                if (text.All(c => KeyboardLayout.Accepts(handle.Kind, c))) editor.Insert(text);
                Shifted = false;
                break;
            case KeyAction.Backspace:
                editor.Backspace();
                break;
            case KeyAction.Shift:
                Shifted = !Shifted;
                break;
            case KeyAction.Page:
                // The rectangles change only at the next layout, so other touches of this frame
                // still hit the old page's keys.
                Page = key.Page;
                Shifted = false;
                break;
            case KeyAction.Done:
                owner.Close(handle, KeyboardStatus.Done);
                break;
            case KeyAction.Hide:
                owner.Close(handle, KeyboardStatus.Canceled);
                break;
        }
    }

    /// <summary>Typing, Backspace, Delete, the arrows, Home, End and Ctrl+V edit the text; Enter closes it as done.</summary>
    private void HandlePhysicalKeys(KeyboardHandle handle)
    {
        var input = engine.Input;
        var editor = handle.Editor;
        if (input.GetKeyDown(Key.Backspace)) editor.Backspace();
        if (input.GetKeyDown(Key.Delete)) editor.Delete();
        if (input.GetKeyDown(Key.Left)) editor.MoveLeft(false, input.Control);
        if (input.GetKeyDown(Key.Right)) editor.MoveRight(false, input.Control);
        if (input.GetKeyDown(Key.Home)) editor.MoveTo(0, false);
        if (input.GetKeyDown(Key.End)) editor.MoveTo(editor.Text.Length, false);
        // With Control held only a paste yields text, so shortcuts type no letters.
        var typed = input.Control && input.GetKeyDown(Key.V) ? UiSystem.Of(engine).Clipboard.GetText() : input.Control ? "" : input.TypedText;
        // Filters character by character, unlike a tapped key: pasting "12-34" into a NumberPad
        // inserts "1234".
        if (typed.Length > 0) editor.Insert(new string([.. typed.Where(c => KeyboardLayout.Accepts(handle.Kind, c))]));
        // Comes last so that text typed in the same frame as Enter is inserted before the handle
        // closes.
        if (input.GetKeyDown(Key.Enter)) owner.Close(handle, KeyboardStatus.Done);
    }

    private KeyboardKey? KeyAt(Vector2 p)
    {
        foreach (var (rect, key) in _keys)
            if (rect.Contains(p.X, p.Y)) return key;
        return null;
    }

    private void LayOutKeys(KeyboardKind kind, RectangleF area)
    {
        _keys.Clear();
        var rows = KeyboardLayout.Rows(kind, Page);
        var available = area.Width - Pad * 2;
        var unit = float.MaxValue;
        // The tightest row sets the unit for the page, so no row overflows. In a band 1000 wide,
        // ten letter keys give (980 - 72) / 10 = 90.8.
        for (var r = 0; r < rows.Count; r++) unit = Math.Min(unit, (available - (rows[r].Count - 1) * Gap) / Units(rows[r]));
        // A page with fewer rows than the band was sized for gets taller keys, not a gap.
        var height = (area.Height - HeaderHeight - Pad * 2 - (rows.Count - 1) * Gap) / rows.Count;
        var y = area.Y + Pad + HeaderHeight;
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var width = Units(row) * unit + (row.Count - 1) * Gap;
            // Shorter rows are centred: nine letters at 90.8 take 881.2 of 1000 and start 59.4 in.
            var x = area.X + (area.Width - width) / 2;
            for (var k = 0; k < row.Count; k++)
            {
                _keys.Add((new RectangleF(x, y, row[k].Width * unit, height), row[k]));
                x += row[k].Width * unit + Gap;
            }
            y += height + Gap;
        }
        // Must stay last, because Draw takes the final entry as the hide key when it sizes the
        // text line.
        _keys.Add((new RectangleF(area.Right - Pad - 130, area.Y + Pad, 130, HeaderHeight - Pad), Hide));
    }

    private void Draw(DrawList list, KeyboardHandle handle, RectangleF area)
    {
        var hide = _keys[^1].Rect;
        var metrics = FontMetrics.For(FontWeight.Regular);
        var line = new RectangleF(area.X + Pad, area.Y + Pad, hide.X - Gap - area.X - Pad, HeaderHeight - Pad);
        list.FillRect(line, KeyColor, 10);
        var textX = line.X + 14;
        var textY = line.Y + (line.Height - FontSize) / 2;
        list.PushClip(new RectangleF(line.X + 8, line.Y, line.Width - 16, line.Height));
        list.Text(new PointF(textX, textY), handle.Text, FontSize, Ink);
        var caret = textX + metrics.OffsetOf(handle.Text, handle.Editor.Caret, FontSize);
        list.FillRect(new RectangleF(caret, textY, 2, FontSize), DoneColor);
        list.PopClip();

        foreach (var (rect, key) in _keys)
        {
            // Stays true while the finger is down, even after it slides off the key.
            var held = _pressed.ContainsValue(key);
            var color = key.Action switch
            {
                KeyAction.Done => DoneColor,
                KeyAction.Type => KeyColor,
                _ => SpecialColor,
            };
            if (key.Action == KeyAction.Shift && Shifted) color = KeyColor;
            if (held) color = Rgba.Lerp(color, Rgba.Black, 0.2f);
            list.FillRect(rect, color, 10);
            var label = Shifted && key.Text is [var c] && char.IsAsciiLetter(c) ? key.Label.ToUpperInvariant() : key.Label;
            var size = label.Length > 1 && key.Action == KeyAction.Type ? FontSize * 0.8f : FontSize;
            var width = metrics.Measure(label, size);
            var ink = color == DoneColor ? Rgba.White : Ink;
            list.Text(new PointF(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - size) / 2), label, size, ink);
        }
    }

    private static float Units(IReadOnlyList<KeyboardKey> row)
    {
        var units = 0f;
        for (var i = 0; i < row.Count; i++) units += row[i].Width;
        return units;
    }

    /// <summary>
    /// Only sizes the band. The drawn height comes from the layout, where NamePhonePad's four-row
    /// letters page gets 102 instead of 80.
    /// </summary>
    private static float KeyHeight(KeyboardKind kind) =>
        kind is KeyboardKind.NumberPad or KeyboardKind.PhonePad ? 84 : 80;
}

using System.Runtime.CompilerServices;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Keyboard;

/// <summary>
/// The on-screen keyboard of one engine. <see cref="Open"/> shows a keyboard of a kind with an
/// initial text and gives its handle; one keyboard shows at a time, so opening another replaces
/// the one shown. While it shows it lies at the bottom of the canvas over every other UI (an
/// immediate-mode overlay, so it outlives scene loads), is typed on by tapping its keys or with
/// the physical keyboard, and holds the physical keys: nothing else gets them until it closes
/// (done key or Enter: done; hide key or <see cref="KeyboardHandle.Close"/>: canceled).
/// Main thread only.
/// </summary>
public sealed class OnScreenKeyboard
{
    private static readonly ConditionalWeakTable<Engine, OnScreenKeyboard> Keyboards = new();

    private readonly UiSystem _ui;
    private readonly KeyboardPanel _panel;

    private OnScreenKeyboard(Engine engine)
    {
        _ui = UiSystem.Of(engine);
        _panel = new KeyboardPanel(this, engine);
    }

    internal KeyboardPanel Panel => _panel;

    /// <summary>The engine's keyboard, made on first use.</summary>
    public static OnScreenKeyboard Of(Engine engine) => Keyboards.GetValue(engine, static e => new OnScreenKeyboard(e));

    /// <summary>The keyboard shown now; null when none is.</summary>
    public KeyboardHandle? Current { get; private set; }

    public bool IsVisible => Current is not null;

    /// <summary>Where the shown keyboard lies on the canvas (top-left origin); empty when none shows.</summary>
    public RectangleF Area => Current is not null ? _panel.Area : RectangleF.Empty;

    public KeyboardHandle Open(string text, KeyboardKind kind)
    {
        if (Current is { } shown) shown.Status = KeyboardStatus.Replaced;
        var handle = new KeyboardHandle(this, text ?? "", kind);
        Current = handle;
        _panel.Show(handle);
        _ui.Immediate.AddOverlay(_panel);
        _ui.Immediate.KeysClaimed = true;
        return handle;
    }

    internal void Close(KeyboardHandle handle, KeyboardStatus status)
    {
        if (handle != Current) return;
        handle.Status = status;
        Current = null;
        _ui.Immediate.RemoveOverlay(_panel);
        _ui.Immediate.KeysClaimed = false;
    }
}

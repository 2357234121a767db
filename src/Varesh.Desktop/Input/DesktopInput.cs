using System.Text;
using Raylib_cs;
using Varesh.Desktop.Hosting;
using Varesh.Runtime.Input;

namespace Varesh.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch points and keyboard once per frame, between frames, and feeds
/// them to the engine's input in canvas units through the letterbox the canvas was last drawn in.
/// </summary>
internal sealed class DesktopInput(InputState input)
{
    private const int TouchFingerBase = 10;
    private readonly PointerFeeder _pointer = new(input);
    private readonly KeyFeeder _keys = new(input);
    private readonly RaylibKeyboard _keyboard = new();
    private readonly StringBuilder _typed = new();
    private readonly HashSet<int> _touching = [];
    private readonly HashSet<int> _touchedNow = [];

    public void Feed(Letterbox letterbox)
    {
        // Mouse positions are in screen coordinates; the letterbox is in framebuffer pixels (they differ on high-DPI screens).
        var toPixels = new Vector2(
            (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth()),
            (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight()));
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (!FeedTouchScreen(letterbox, toPixels))
        {
            var position = letterbox.ToCanvas(Raylib.GetMousePosition() * toPixels);
            _pointer.Feed(new PointerSample(position,
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Right),
                Raylib.GetMouseWheelMove(),
                control,
                Raylib.IsMouseButtonDown(MouseButton.Middle)));
        }
        _keyboard.Poll();
        _keys.Feed(_keyboard);
        FeedTypedText();
        FeedDroppedFiles();
    }

    private unsafe void FeedDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return;
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < files.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]) is { Length: > 0 } path) input.DropFile(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }

    /// <summary>
    /// Several touch points are a touchscreen reporting fingers of its own; one touch point is
    /// the mouse (or a touchscreen the system drives as a mouse), which the pointer path handles.
    /// </summary>
    private bool FeedTouchScreen(Letterbox letterbox, Vector2 toPixels)
    {
        var count = Raylib.GetTouchPointCount();
        _touchedNow.Clear();
        if (count > 1)
            for (var i = 0; i < count; i++)
            {
                var finger = TouchFingerBase + Raylib.GetTouchPointId(i);
                input.SetContact(finger, letterbox.ToCanvas(Raylib.GetTouchPosition(i) * toPixels));
                _touchedNow.Add(finger);
            }
        foreach (var finger in _touching)
            if (!_touchedNow.Contains(finger)) input.ReleaseContact(finger);
        _touching.Clear();
        _touching.UnionWith(_touchedNow);
        return count > 1;
    }

    private void FeedTypedText()
    {
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) input.AddTypedText(_typed.ToString());
    }
}

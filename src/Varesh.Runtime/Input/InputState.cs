namespace Varesh.Runtime.Input;

/// <summary>
/// Touches, keys and typed text as the app reads them during a frame. A host (or a script)
/// feeds it between frames by saying which fingers are down where, which keys are held and
/// what was typed; at the start of each frame the engine latches that into this frame's
/// touches with their phases, key edges and text.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Vector2> _wanted = [];   // finger id -> canvas position (top-left origin)
    private readonly HashSet<int> _cancelled = [];
    private readonly Dictionary<int, Vector2> _previous = [];
    private readonly List<Touch> _touches = [];
    private readonly List<int> _gone = [];
    private List<(Key Key, bool Held)> _keyEvents = [];
    private List<(Key Key, bool Held)> _keyEventsLater = [];
    private readonly bool[] _changed = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly System.Text.StringBuilder _typedWanted = new();
    private float _scrollWanted;
    private Vector2 _lookWanted;
    private readonly List<string> _droppedWanted = [];
    private readonly List<string> _dropped = [];

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // ---- read by the app during a frame ----

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Held this frame.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>Went down this frame.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Was released this frame.</summary>
    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Characters typed since the last frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Wheel movement since the last frame, in notches (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Full paths of the files dropped on the window since the last frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>A look-around drag since the last frame (a desktop's middle button), in canvas units: it moves a view, not a finger.</summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>Where a hovering pointer is, in canvas units from the top left; null without one (touch screens, headless).</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Where the hover pointer will be next frame; feeders set it.</summary>
    public Vector2? WantedPointerPosition { get; set; }

    // ---- fed by a host between frames ----

    /// <summary>Finger <paramref name="fingerId"/> is down at this canvas point (top-left origin) from the next frame on.</summary>
    public void SetContact(int fingerId, Vector2 canvasPosition) => _wanted[fingerId] = canvasPosition;

    /// <summary>The finger is lifted; the next frame reports it as ended.</summary>
    public void ReleaseContact(int fingerId) => _wanted.Remove(fingerId);

    /// <summary>The system took the finger away (a gesture was interrupted); the next frame reports it as cancelled.</summary>
    public void CancelContact(int fingerId)
    {
        if (_wanted.Remove(fingerId)) _cancelled.Add(fingerId);
    }

    public bool HasContact(int fingerId) => _wanted.ContainsKey(fingerId);

    /// <summary>The key goes down or up; each change shows in a frame of its own, in the order fed.</summary>
    public void SetKey(Key key, bool held) => _keyEvents.Add((key, held));

    public void AddTypedText(string text) => _typedWanted.Append(text);

    public void AddScroll(float notches) => _scrollWanted += notches;

    public void AddLookDrag(Vector2 canvasDelta) => _lookWanted += canvasDelta;

    /// <summary>A file was dropped on the window; the next frame reports it.</summary>
    public void DropFile(string path) => _droppedWanted.Add(path);

    /// <summary>Start of a frame: what was fed becomes this frame's input.</summary>
    internal void Latch()
    {
        _touches.Clear();
        foreach (var (id, canvas) in _wanted)
        {
            var position = ToScreen(canvas);
            if (_previous.TryGetValue(id, out var before))
            {
                var delta = position - before;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        _gone.Clear();
        foreach (var (id, position) in _previous)
            if (!_wanted.ContainsKey(id))
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, _cancelled.Contains(id) ? TouchPhase.Cancelled : TouchPhase.Ended));
                _gone.Add(id);
            }
        foreach (var id in _gone) _previous.Remove(id);
        foreach (var (id, canvas) in _wanted) _previous[id] = ToScreen(canvas);
        _cancelled.Clear();
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));

        LatchKeys();

        TypedText = _typedWanted.Length == 0 ? "" : _typedWanted.ToString();
        _typedWanted.Clear();
        ScrollDelta = _scrollWanted;
        _scrollWanted = 0;
        LookDelta = _lookWanted;
        _lookWanted = Vector2.Zero;
        PointerPosition = WantedPointerPosition;
        _dropped.Clear();
        _dropped.AddRange(_droppedWanted);
        _droppedWanted.Clear();
    }

    /// <summary>Applies the first queued change of each key; a key's further changes wait for the frames after.</summary>
    private void LatchKeys()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_changed);
        _keyEventsLater.Clear();
        foreach (var (key, held) in _keyEvents)
        {
            var k = (int)key;
            if (_changed[k]) _keyEventsLater.Add((key, held));
            else if (held != _held[k])
            {
                _held[k] = held;
                (held ? _down : _up)[k] = true;
                _changed[k] = true;
            }
        }
        (_keyEvents, _keyEventsLater) = (_keyEventsLater, _keyEvents);
    }

    private static Vector2 ToScreen(Vector2 canvas) => new(canvas.X, CanvasSize.Height - canvas.Y);
}

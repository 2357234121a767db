using System.Globalization;
using Varesh.Runtime.Input;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI;

namespace Varesh.Runtime.Automation;

/// <summary>
/// Runs an automation script against an engine, one command after another. A host calls
/// <see cref="Step"/> before every frame: the runner feeds input, checks expectations and says
/// whether to run a frame. Commands that need frames are iterators that yield once per frame.
/// A failed expectation ends with exit code 3, a script that cannot run with 2, the end with 0.
/// </summary>
public sealed class ScriptRunner
{
    private const int MouseFinger = 0;
    private const int SecondFinger = 1;

    private readonly Engine _engine;
    private readonly ScriptSource _source;
    private readonly TextWriter _error;
    private IEnumerator<bool>? _command;
    private string _commandText = "";
    private int _lineNumber;

    public ScriptRunner(Engine engine, ScriptSource source, TextWriter error)
    {
        _engine = engine;
        _source = source;
        _error = error;
    }

    public bool IsFinished { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>How long <see cref="Step"/> may wait for a line from standard input before reporting <see cref="ScriptStatus.WaitingForLine"/>.</summary>
    public TimeSpan LineWait { get; init; } = TimeSpan.Zero;

    public ScriptStatus Step()
    {
        if (IsFinished) return ScriptStatus.Finished;
        if (_engine.HasQuit) return Finish(0);
        // A script starts on a built scene: the first frame runs before its first command.
        if (_engine.Clock.FrameCount == 0) return ScriptStatus.RunFrame;
        try
        {
            while (true)
            {
                if (_command is null)
                {
                    if (!_source.TryNext(LineWait, out var line, out var ended))
                        return ended ? Finish(0) : ScriptStatus.WaitingForLine;
                    _lineNumber++;
                    var words = ScriptTokenizer.Split(line);
                    if (words.Count == 0) continue;
                    _commandText = line.Trim();
                    _command = Parse(words).GetEnumerator();
                }
                if (_command.MoveNext()) return ScriptStatus.RunFrame;
                _command = null;
                if (_engine.HasQuit) return Finish(0);
            }
        }
        catch (ScriptException e)
        {
            _error.WriteLine($"{_source.Name}:{_lineNumber}: script error: {e.Message}\n  in: {_commandText}");
            return Finish(2);
        }
        catch (ExpectationFailed e)
        {
            _error.WriteLine($"{_source.Name}:{_lineNumber}: expectation failed: {e.Message}\n  in: {_commandText}");
            return Finish(3);
        }
    }

    private ScriptStatus Finish(int code)
    {
        IsFinished = true;
        ExitCode = code;
        _command = null;
        return ScriptStatus.Finished;
    }

    private IEnumerable<bool> Parse(IReadOnlyList<string> w)
    {
        var name = w[0].ToLowerInvariant();
        return name switch
        {
            "wait" => Wait(Seconds(Arg(w, 1, 2))),
            "frames" => Frames(Count(Arg(w, 1, 2))),
            "settle" => Settle(w.Count > 1 ? Seconds(Arg(w, 1, 2)) : 10),
            "click" => Click(Arg(w, 1, 2)),
            "type" => TypeInto(Arg(w, 1, 3), Arg(w, 2, 3)),
            "key" => HoldKey(ParseKey(Arg(w, 1, 3)), w.Count > 2 ? Count(Arg(w, 2, 3)) : 1),
            "touch" => TouchAt(Point(w, 1, 4), w.Count > 3 ? Count(Arg(w, 3, 4)) : 1),
            "drag" => Drag(Point(w, 1, 6), Point(w, 3, 6), Seconds(Arg(w, 5, 6))),
            "pinch" => Pinch(Point(w, 1, 6), Number(Arg(w, 3, 6)), Number(Arg(w, 4, 6)), Seconds(Arg(w, 5, 6))),
            "expect" => Once(() => Expect(w)),
            "dump" => Once(() => Dump(Arg(w, 1, 2))),
            "screenshot" => Once(() => Screenshot(Arg(w, 1, 2))),
            "share" => Once(() => AnswerShareSheet(w)),
            "drop" => Drop(Arg(w, 1, 2)),
            "quit" => Quit(),
            _ => SceneCommand(w) ?? throw new ScriptException($"unknown command \"{w[0]}\""),
        };
    }

    // ---- commands ----

    /// <summary>A command a component of the scene adds (inactive ones too), run lazily so it sees the frame it starts in.</summary>
    private IEnumerable<bool>? SceneCommand(IReadOnlyList<string> w)
    {
        if (_engine.ActiveScene is not { } scene) return null;
        foreach (var root in scene.Roots)
            foreach (var command in root.GetComponentsInChildren<IScriptCommand>(includeInactive: true))
                if (string.Equals(command.CommandName, w[0], StringComparison.OrdinalIgnoreCase)) return command.Run(w);
        return null;
    }

    private static IEnumerable<bool> Once(Action action)
    {
        action();
        yield break;
    }

    private IEnumerable<bool> Wait(double seconds)
    {
        var until = _engine.Clock.Time + seconds - 1e-9;
        while (_engine.Clock.Time < until) yield return true;
    }

    private static IEnumerable<bool> Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return true;
    }

    private IEnumerable<bool> Settle(double wallSeconds)
    {
        var deadline = _engine.Clock.WallTime + wallSeconds;
        var quietFrames = 0;
        // Two quiet frames in a row: a completion often starts the next request one frame later.
        while (quietFrames < 2)
        {
            if (_engine.Clock.WallTime > deadline)
                throw new ExpectationFailed($"still busy after {wallSeconds} s: {_engine.Work.InFlight} in flight, {_engine.MainThread.Count} queued");
            // Idle until something comes back instead of racing the virtual clock ahead.
            if (_engine.Work.InFlight > 0 && _engine.MainThread.Count == 0)
                _engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(50));
            yield return true;
            quietFrames = _engine.IsSettled ? quietFrames + 1 : 0;
        }
    }

    private IEnumerable<bool> Click(string name)
    {
        var centre = CentreOf(name);
        foreach (var frame in Tap(centre, 1)) yield return frame;
    }

    private IEnumerable<bool> Tap(Vector2 point, int frames)
    {
        _engine.Input.WantedPointerPosition = point;
        _engine.Input.SetContact(MouseFinger, point);
        for (var i = 0; i < frames; i++) yield return true;
        _engine.Input.ReleaseContact(MouseFinger);
        yield return true;
    }

    private IEnumerable<bool> TypeInto(string name, string text)
    {
        foreach (var frame in Click(name)) yield return frame;
        _engine.Input.SetKey(Key.LeftControl, true);
        _engine.Input.SetKey(Key.A, true);
        yield return true;
        _engine.Input.SetKey(Key.A, false);
        _engine.Input.SetKey(Key.LeftControl, false);
        _engine.Input.SetKey(Key.Backspace, true);
        yield return true;
        _engine.Input.SetKey(Key.Backspace, false);
        _engine.Input.AddTypedText(text);
        yield return true;
    }

    private IEnumerable<bool> HoldKey(Key key, int frames)
    {
        _engine.Input.SetKey(key, true);
        for (var i = 0; i < frames; i++) yield return true;
        _engine.Input.SetKey(key, false);
    }

    private IEnumerable<bool> TouchAt(Vector2 point, int frames) => Tap(point, frames);

    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, double seconds)
    {
        _engine.Input.SetContact(MouseFinger, from);
        yield return true;
        foreach (var t in Progress(seconds))
        {
            _engine.Input.SetContact(MouseFinger, Vector2.Lerp(from, to, t));
            yield return true;
        }
        _engine.Input.ReleaseContact(MouseFinger);
        yield return true;
    }

    private IEnumerable<bool> Pinch(Vector2 centre, float from, float to, double seconds)
    {
        void Place(float distance)
        {
            var half = new Vector2(distance / 2, 0);
            _engine.Input.SetContact(MouseFinger, centre - half);
            _engine.Input.SetContact(SecondFinger, centre + half);
        }
        Place(from);
        yield return true;
        foreach (var t in Progress(seconds))
        {
            Place(from + (to - from) * t);
            yield return true;
        }
        _engine.Input.ReleaseContact(MouseFinger);
        _engine.Input.ReleaseContact(SecondFinger);
        yield return true;
    }

    /// <summary>Fractions of a movement that lasts <paramref name="seconds"/> of app time, one per frame, ending at 1.</summary>
    private IEnumerable<float> Progress(double seconds)
    {
        var start = _engine.Clock.Time;
        while (true)
        {
            var elapsed = _engine.Clock.Time - start;
            // The frame about to run adds one step of time; aim for where the finger is then.
            var step = _engine.Clock.FixedStep ?? _engine.Clock.DeltaTime;
            var t = seconds <= 0 ? 1f : (float)Math.Min(1, (elapsed + step) / seconds);
            yield return t;
            if (t >= 1) yield break;
        }
    }

    /// <summary>A file dropped on the window, as the desktop reports it: by its full path, in the next frame.</summary>
    private IEnumerable<bool> Drop(string path)
    {
        _engine.Input.DropFile(Path.GetFullPath(path));
        yield return true;
    }

    private IEnumerable<bool> Quit()
    {
        _engine.Quit();
        while (!_engine.HasQuit) yield return true;
    }

    private void Expect(IReadOnlyList<string> w)
    {
        var what = Arg(w, 1, 4).ToLowerInvariant();
        switch (what)
        {
            case "visible":
            case "hidden":
            {
                var obj = Object(Arg(w, 2, 3));
                if (obj.ActiveInHierarchy != (what == "visible"))
                    throw new ExpectationFailed($"\"{obj.Path}\" is {(obj.ActiveInHierarchy ? "visible" : "hidden")}");
                break;
            }
            case "text":
            {
                var obj = Object(Arg(w, 2, 4));
                var expected = Arg(w, 3, 4);
                var holder = obj.GetComponent<ITextHolder>() ?? obj.GetComponentInChildren<ITextHolder>(includeInactive: true)
                    ?? throw new ExpectationFailed($"\"{obj.Path}\" holds no text");
                if (holder.Text != expected) throw new ExpectationFailed($"\"{obj.Path}\" has the text \"{holder.Text}\", not \"{expected}\"");
                break;
            }
            case "log":
            {
                var text = Arg(w, 2, 3);
                if (!_engine.Log.Contains(text)) throw new ExpectationFailed($"no log line contains \"{text}\"; the last lines are:\n{LastLogLines(10)}");
                break;
            }
            case "pref":
            {
                var key = Arg(w, 2, 4);
                var expected = Arg(w, 3, 4);
                var prefs = _engine.Preferences;
                if (!prefs.HasKey(key)) throw new ExpectationFailed($"there is no preference \"{key}\"");
                var seen = prefs.GetString(key, fallback: prefs.GetInt(key).ToString(CultureInfo.InvariantCulture));
                if (seen != expected) throw new ExpectationFailed($"the preference \"{key}\" is \"{seen}\", not \"{expected}\"");
                break;
            }
            case "nopref":
            {
                var key = Arg(w, 2, 3);
                if (_engine.Preferences.HasKey(key)) throw new ExpectationFailed($"the preference \"{key}\" is set");
                break;
            }
            default:
                throw new ScriptException($"expect wants visible, hidden, text, log, pref or nopref, not \"{w[1]}\"");
        }
    }

    private void Dump(string path) => File.WriteAllText(path, SceneDump.ToJson(_engine));

    private void Screenshot(string path)
    {
        if (_engine.Renderer is not { } renderer) throw new ScriptException("screenshot needs a window: run without --headless");
        renderer.SaveScreenshot(Path.GetFullPath(path));
    }

    /// <summary>share pick TARGET | share cancel: answers the open share sheet as a visitor would.</summary>
    private void AnswerShareSheet(IReadOnlyList<string> w)
    {
        var sheet = MediaServices.Of(_engine).ShareSheet;
        var action = Arg(w, 1, 3).ToLowerInvariant();
        if (action is not ("pick" or "cancel")) throw new ScriptException($"share takes pick TARGET or cancel, not \"{w[1]}\"");
        if (action == "cancel" && w.Count > 2) throw new ScriptException("share cancel takes no argument");
        if (!sheet.IsOpen) throw new ExpectationFailed("no share sheet is open");
        if (action == "cancel") sheet.Cancel();
        else if (!sheet.Pick(Arg(w, 2, 3)))
            throw new ExpectationFailed($"the share sheet has no target \"{w[2]}\"; it lists: {string.Join(", ", sheet.Targets)}");
    }

    // ---- arguments ----

    private static string Arg(IReadOnlyList<string> w, int index, int maxWords)
    {
        if (w.Count > maxWords) throw new ScriptException($"{w[0]} takes at most {maxWords - 1} arguments");
        if (index >= w.Count) throw new ScriptException($"{w[0]} is missing an argument");
        return w[index];
    }

    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s : throw new ScriptException($"\"{text}\" is not a number of seconds");

    private static int Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ScriptException($"\"{text}\" is not a positive whole number");

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ScriptException($"\"{text}\" is not a number");

    private static Vector2 Point(IReadOnlyList<string> w, int index, int maxWords) =>
        new(Number(Arg(w, index, maxWords)), Number(Arg(w, index + 1, maxWords)));

    private static Key ParseKey(string text) =>
        Enum.TryParse<Key>(text, ignoreCase: true, out var key) && Enum.IsDefined(key)
            ? key : throw new ScriptException($"unknown key \"{text}\"");

    private SceneObject Object(string name)
    {
        var scene = _engine.ActiveScene ?? throw new ExpectationFailed("no scene is loaded");
        if (scene.Find(name) is { } found) return found;
        var last = name[(name.LastIndexOf('/') + 1)..];
        var count = scene.FindAll(last).Count();
        throw new ExpectationFailed(count > 1
            ? $"\"{name}\" does not single out one of the {count} objects named \"{last}\"; qualify it by a uniquely named ancestor (Panel/{last}) or use a path from a root"
            : $"there is no object \"{name}\"");
    }

    private Vector2 CentreOf(string name)
    {
        var obj = Object(name);
        if (!obj.ActiveInHierarchy) throw new ExpectationFailed($"\"{obj.Path}\" is hidden and cannot be clicked");
        var element = obj.GetComponent<IScreenElement>() ?? throw new ExpectationFailed($"\"{obj.Path}\" is not on the screen");
        var r = element.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private string LastLogLines(int count)
    {
        var entries = _engine.Log.Entries;
        return string.Join('\n', entries.Skip(Math.Max(0, entries.Count - count)).Select(e => "  " + e));
    }
}

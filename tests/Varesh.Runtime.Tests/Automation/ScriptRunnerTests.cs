/*
 * Drives short automation scripts through a live test engine and checks the exit code, the error
 * text and what the scene saw. The constructor loads a scene with a visible Pad and an inactive
 * Hidden object; Run then wraps the given lines in a ScriptRunner and lets HeadlessHost step the
 * engine until the script ends. Code 0 means success, 2 a script error and 3 a failed expectation.
 * Pad and OpenSheet are the test's own ends of the wire: they record the touches and share answers
 * that the script causes. xUnit builds a new instance for each case, so engine, error writer and
 * Pad start fresh.
 */
using System.Drawing;
using Varesh.Runtime.Automation;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Input;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI;

namespace Varesh.Runtime.Tests.Automation;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();
    private readonly StringWriter _errors = new();
    /// <summary>
    /// Assigned by the scene callback in the constructor, so it is usable only once that scene has
    /// been built.
    /// </summary>
    private Pad _pad = null!;

    public ScriptRunnerTests() => _test.Load(scene =>
    {
        var obj = scene.CreateObject("Pad");
        _pad = obj.AddComponent<Pad>();
        scene.CreateObject("Hidden").SetActive(false);
    });

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Messages go to _errors, which keeps growing if a test calls this twice. The name "test" is
    /// what error positions such as "test:1:" begin with.
    /// </summary>
    private int Run(params string[] lines)
    {
        var runner = new ScriptRunner(_test.Engine, ScriptSource.FromLines("test", lines), _errors);
        return HeadlessHost.Run(_test.Engine, runner);
    }

    /// <summary>
    /// Code 3 is for lines that are well formed but do not hold when run, such as a click on an
    /// inactive or unknown object, or a share answer while no sheet is open. Code 2 is for lines
    /// the runner rejects, such as a bad number, an unknown key or an unclosed quote.
    /// </summary>
    [Theory]
    [InlineData(0, "frames 2", "expect visible Pad", "expect hidden Hidden", "expect text Pad \"pad text\"")]
    [InlineData(0, "# a comment", "", "wait 0.5  # trailing comment", "expect log started")]
    [InlineData(3, "expect visible Hidden")]
    [InlineData(3, "expect text Pad other")]
    [InlineData(3, "expect log \"never logged\"")]
    [InlineData(3, "expect pref Missing 1")]
    [InlineData(3, "click Hidden")]
    [InlineData(3, "click Nobody")]
    [InlineData(2, "jump 3")]
    [InlineData(2, "frames zero")]
    [InlineData(2, "key NotAKey")]
    [InlineData(2, "expect sideways Pad")]
    [InlineData(2, "touch 10")]
    [InlineData(2, "screenshot out.png")]
    [InlineData(2, "type Pad \"unclosed")]
    [InlineData(3, "share pick open")]
    [InlineData(3, "share cancel")]
    [InlineData(2, "share sideways")]
    [InlineData(2, "share cancel now")]
    public void Exit_codes(int expected, params string[] script)
    {
        Assert.Equal(expected, Run(script));
        if (expected != 0) Assert.Contains(expected == 3 ? "expectation failed" : "script error", _errors.ToString());
    }

    /// <summary>
    /// The answer column is what the sheet recorded: "Open" matches without regard to case and is
    /// stored as the listed "open", a cancel stores an empty string, and "print" is not listed, so
    /// the answer stays null and the error names the targets.
    /// </summary>
    [Theory]
    [InlineData(0, "open", "share pick Open")]
    [InlineData(0, "", "share cancel")]
    [InlineData(3, null, "share pick print")]
    public void Share_answers_the_open_sheet(int expected, string? answer, string line)
    {
        var sheet = new OpenSheet();
        MediaServices.Of(_test.Engine).ShareSheet = sheet;
        Assert.Equal(expected, Run(line));
        Assert.Equal(answer, sheet.Answer);
        if (expected == 3) Assert.Contains("it lists: open, copy", _errors.ToString());
    }

    /// <summary>
    /// The second line is no known command and would give code 2 if it were reached, so code 3
    /// together with position 1 shows that the run ended at the first line.
    /// </summary>
    [Fact]
    public void A_failed_expectation_stops_the_script_there()
    {
        Assert.Equal(3, Run("expect visible Hidden", "quit-never-reached"));
        Assert.Contains("test:1:", _errors.ToString());
    }

    [Fact]
    public void Preferences_are_compared_as_text_whatever_their_kind()
    {
        _test.Engine.Preferences.SetInt("IsReload", 1);
        _test.Engine.Preferences.SetString("UserStatus", "Signed In");
        Assert.Equal(0, Run("expect pref IsReload 1", "expect pref UserStatus \"Signed In\"", "expect nopref Other"));
    }

    /// <summary>
    /// Pad's rectangle starts at (100, 200) and is 100 by 100, so its centre is (150, 250). The
    /// exact list also rules out a Moved entry between press and release.
    /// </summary>
    [Fact]
    public void Click_presses_and_releases_at_the_centre_of_the_element()
    {
        Assert.Equal(0, Run("click Pad"));
        Assert.Equal([(TouchPhase.Began, new Vector2(150, 250)), (TouchPhase.Ended, new Vector2(150, 250))], _pad.Seen);
    }

    [Fact]
    public void Wait_advances_app_time_and_drag_moves_a_finger_from_start_to_end()
    {
        var before = _test.Engine.Clock.Time;
        Assert.Equal(0, Run("wait 1", "drag 0 0 100 0 0.5"));
        // The wait of 1 s and the drag of 0.5 s add up to 1.5 s; the remaining 0.1 s leaves room
        // for the frames around them.
        Assert.InRange(_test.Engine.Clock.Time - before, 1.5, 1.6);
        Assert.Equal(TouchPhase.Began, _pad.Seen[0].Phase);
        // The finger gets to the end point while still Moved, one entry before the Ended one.
        Assert.Equal(new Vector2(100, 0), _pad.Seen[^2].At);
        Assert.Equal(TouchPhase.Ended, _pad.Seen[^1].Phase);
        Assert.All(_pad.Seen.Skip(1).SkipLast(1), s => Assert.Equal(TouchPhase.Moved, s.Phase));
    }

    [Fact]
    public void Settle_waits_for_work_in_flight_and_for_its_completion()
    {
        var done = false;
        var token = _test.Engine.Work.Begin();
        _ = Task.Run(async () =>
        {
            await Task.Delay(100);
            // Posted before the token is released, so there is no moment at which the engine has
            // neither work in flight nor a waiting completion. In the other order, settle could
            // finish before done is set.
            _test.Engine.MainThread.Post(() => done = true);
            token.Dispose();
        });
        Assert.Equal(0, Run("settle 5"));
        Assert.True(done);
    }

    [Fact]
    public void Settle_fails_when_still_busy()
    {
        // Held until the method returns, so the 0.2 s limit has to run out.
        using var forever = _test.Engine.Work.Begin();
        Assert.Equal(3, Run("settle 0.2"));
        Assert.Contains("still busy", _errors.ToString());
    }

    [Fact]
    public void Dump_writes_the_tree_with_activity_texts_and_rectangles()
    {
        var file = Path.Combine(_test.Root, "dump.json");
        // The path is quoted so that spaces in it do not split it into several words.
        Assert.Equal(0, Run($"dump \"{file}\""));
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        // Objects are listed in the order the scene created them: Pad is 0 and the inactive Hidden
        // is 1.
        var pad = json.GetProperty("objects")[0];
        Assert.Equal("Pad", pad.GetProperty("name").GetString());
        Assert.Equal("pad text", pad.GetProperty("text").GetString());
        Assert.Equal(100, pad.GetProperty("rect").GetProperty("width").GetDouble());
        Assert.False(json.GetProperty("objects")[1].GetProperty("visible").GetBoolean());
    }

    [Fact]
    public void Dump_shows_a_password_field_masked_as_the_screen_does()
    {
        var field = _test.Engine.ActiveScene!.CreateObject("Password").AddComponent<TextField>();
        field.Content = Varesh.Runtime.UI.Text.TextContent.Password;
        field.Text = "hunter2";
        var file = Path.Combine(_test.Root, "dump.json");
        Assert.Equal(0, Run($"dump \"{file}\""));
        var dumped = File.ReadAllText(file);
        Assert.DoesNotContain("hunter2", dumped);
        Assert.Contains("\"text\": \"•••••••\"", System.Text.RegularExpressions.Regex.Unescape(dumped));
    }

    [Fact]
    public async Task Standard_input_lines_are_run_as_they_arrive()
    {
        var pipe = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out);
        var reader = new StreamReader(new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, pipe.ClientSafePipeHandle));
        var runner = new ScriptRunner(_test.Engine, ScriptSource.FromReader("stdin", reader), _errors) { LineWait = TimeSpan.FromMilliseconds(20) };
        // The host needs a thread of its own, because this one has to write the second line while
        // the script is still waiting for it.
        var host = Task.Run(() => HeadlessHost.Run(_test.Engine, runner));
        // Disposing the writer closes the pipe; the reader then reaches its end, which lets the
        // script finish with code 0.
        using (var writer = new StreamWriter(pipe) { AutoFlush = true })
        {
            writer.WriteLine("frames 3");
            // The first line's frames (after the one a script starts on) run before the next line is written.
            Assert.True(SpinWait.SpinUntil(() => _test.Engine.Clock.FrameCount >= 4, TimeSpan.FromSeconds(10)), "the first line did not run on its own");
            Assert.False(host.IsCompleted);
            writer.WriteLine("expect visible Pad");
        }
        Assert.Equal(0, await host.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// A # inside a word, as in a#b, is kept, while one after a space starts a comment. Quotes can
    /// enclose an escaped quote, and an empty pair still yields an empty word.
    /// </summary>
    [Theory]
    [InlineData("click Pad", new[] { "click", "Pad" })]
    [InlineData("type Field \"two words\"", new[] { "type", "Field", "two words" })]
    [InlineData("expect text L \"say \\\"hi\\\"\" # note", new[] { "expect", "text", "L", "say \"hi\"" })]
    [InlineData("expect text L \"\"", new[] { "expect", "text", "L", "" })]
    [InlineData("expect log a#b", new[] { "expect", "log", "a#b" })]
    public void Lines_split_into_words(string line, string[] words) => Assert.Equal(words, ScriptTokenizer.Split(line));

    /// <summary>A sheet left open with two targets, recording how it was answered.</summary>
    private sealed class OpenSheet : IShareSheet
    {
        /// <summary>
        /// Null while the sheet is unanswered, empty after a cancel, otherwise the chosen target as
        /// Targets spells it.
        /// </summary>
        public string? Answer { get; private set; }

        public bool IsOpen => Answer is null;

        public IReadOnlyList<string> Targets => ["open", "copy"];

        /// <summary>
        /// Does nothing, since the sheet counts as open from construction until Answer is set.
        /// </summary>
        public void Share(string path, string text, Action<ShareResult, string> finished) { }

        public bool Pick(string target)
        {
            // An unknown target gives null, so Answer stays null and the sheet remains open.
            var name = Targets.FirstOrDefault(t => t.Equals(target, StringComparison.OrdinalIgnoreCase));
            Answer = name;
            return name is not null;
        }

        public bool Cancel()
        {
            Answer = "";
            return true;
        }
    }

    private sealed class Pad : Component, IScreenElement, ITextHolder
    {
        /// <summary>
        /// Gets one entry per touch and frame, so its order is the order in which the frames ran.
        /// </summary>
        public readonly List<(TouchPhase Phase, Vector2 At)> Seen = [];

        public RectangleF ScreenRect => new(100, 200, 100, 100);

        public string Text => "pad text";

        /// <summary>
        /// Writes the log line that "expect log started" looks for.
        /// </summary>
        protected override void OnStart() => Engine.Log.Info("started");

        protected override void OnUpdate()
        {
            foreach (var touch in Engine.Input.Touches) Seen.Add((touch.Phase, touch.CanvasPosition));
        }
    }
}

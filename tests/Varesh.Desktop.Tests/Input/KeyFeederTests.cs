/*
 * Drives a KeyFeeder with a scripted keyboard and checks what the engine's input reports for it.
 * Each test edits the fake's key sets, calls Frame to feed the keyboard and run one engine frame,
 * then reads the outcome through Input. Keys in Down stay held until a test changes them, while
 * Repeats and Presses last for a single frame.
 */
using Varesh.Desktop.Input;
using Varesh.Runtime.Input;

namespace Varesh.Desktop.Tests.Input;

public sealed class KeyFeederTests : IDisposable
{
    private readonly TempEngine _temp = new();
    private readonly KeyFeeder _feeder;
    private readonly FakeKeyboard _keyboard = new();

    public KeyFeederTests() => _feeder = new KeyFeeder(_temp.Engine.Input);

    private InputState Input => _temp.Engine.Input;

    /// <summary>
    /// Feeding comes before RunFrame so that the frame works on the new key states. The two event
    /// sets are emptied afterwards, or one press or repeat would be fed again in the next frame.
    /// </summary>
    private void Frame()
    {
        _feeder.Feed(_keyboard);
        _temp.Engine.RunFrame();
        _keyboard.Repeats.Clear();
        _keyboard.Presses.Clear();
    }

    [Fact]
    public void PressesAndReleasesReachTheInputOnce()
    {
        _keyboard.Down.Add(Key.Tab);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Tab));
        Frame();
        Assert.True(Input.GetKey(Key.Tab) && !Input.GetKeyDown(Key.Tab));

        _keyboard.Down.Clear();
        Frame();
        Assert.True(Input.GetKeyUp(Key.Tab));
    }

    [Fact]
    public void AnIdleKeyboardLeavesAScriptedKeyHeld()
    {
        Frame();
        Input.SetKey(Key.Escape, true);

        Frame();
        Frame();

        Assert.True(Input.GetKey(Key.Escape));
    }

    [Theory]
    [InlineData(Key.Backspace, true)]
    [InlineData(Key.Left, true)]
    [InlineData(Key.A, false)]
    public void EditingKeysPressAgainOnEachSystemRepeat(Key key, bool repeats)
    {
        _keyboard.Down.Add(key);
        Frame();
        var downs = 0;
        for (var i = 0; i < 6; i++)
        {
            // Repeats are added for i = 0, 2 and 4, so an editing key must report three new
            // presses in the six frames, and A, held in just the same way, none.
            if (i % 2 == 0) _keyboard.Repeats.Add(key);
            Frame();
            if (Input.GetKeyDown(key)) downs++;
        }

        Assert.Equal(repeats ? 3 : 0, downs);
    }

    [Theory]
    [InlineData(false)]    // tapped between two frames
    [InlineData(true)]     // held, let go and pressed again between two frames
    public void A_press_the_keyboard_saw_between_frames_reaches_the_input(bool heldBefore)
    {
        if (heldBefore) _keyboard.Down.Add(Key.Enter);
        Frame();
        Frame();

        _keyboard.Presses.Add(Key.Enter);
        Frame();
        // The two edges are expected in separate frames: a tap gives down and then up, while a key
        // that was already held gives up first and down in the next frame.
        var first = (Input.GetKeyDown(Key.Enter), Input.GetKeyUp(Key.Enter));
        Frame();
        var second = (Input.GetKeyDown(Key.Enter), Input.GetKeyUp(Key.Enter));

        Assert.Equal(heldBefore ? (false, true) : (true, false), first);
        Assert.Equal(heldBefore ? (true, false) : (false, true), second);
    }

    public void Dispose() => _temp.Dispose();

    private sealed class FakeKeyboard : IKeyboardState
    {
        public HashSet<Key> Down { get; } = [];

        public HashSet<Key> Repeats { get; } = [];

        public HashSet<Key> Presses { get; } = [];

        public bool IsDown(Key key) => Down.Contains(key);

        public bool Pressed(Key key) => Presses.Contains(key);

        public bool Repeated(Key key) => Repeats.Contains(key);
    }
}

using Varesh.Runtime.Input;

namespace Varesh.Runtime.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>Each frame as D (went down), U (went up), H (held) or - (up and idle).</summary>
    private static string Frames(InputState input, int count)
    {
        var seen = "";
        for (var i = 0; i < count; i++)
        {
            input.Latch();
            seen += input.GetKeyDown(Key.A) ? 'D' : input.GetKeyUp(Key.A) ? 'U' : input.GetKey(Key.A) ? 'H' : '-';
        }
        return seen;
    }

    [Theory]
    [InlineData(false, new[] { true }, "DHH")]
    [InlineData(false, new[] { true, false }, "DU-")]        // a tap between two frames is never lost
    [InlineData(false, new[] { true, false, true }, "DUD")]
    [InlineData(true, new[] { false, true }, "UDH")]         // let go and pressed again
    [InlineData(true, new[] { true, true }, "HHH")]          // no change, no edge
    [InlineData(false, new[] { false }, "---")]
    public void Key_changes_fed_between_frames_each_get_a_frame_in_order(bool heldBefore, bool[] fed, string frames)
    {
        var input = new InputState();
        if (heldBefore)
        {
            input.SetKey(Key.A, true);
            input.Latch();
        }

        foreach (var held in fed) input.SetKey(Key.A, held);

        Assert.Equal(frames, Frames(input, 3));
    }

    [Fact]
    public void One_keys_queue_does_not_hold_back_another()
    {
        var input = new InputState();
        input.SetKey(Key.A, true);
        input.SetKey(Key.A, false);
        input.SetKey(Key.B, true);

        input.Latch();

        Assert.True(input.GetKeyDown(Key.A) && input.GetKeyDown(Key.B));
    }
}

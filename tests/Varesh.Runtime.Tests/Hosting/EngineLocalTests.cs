/*
 * Checks that an EngineLocal value belongs to the engine of the current thread: two engines driven
 * in parallel each keep their own list, and a thread without an engine gets an exception.
 */
using Varesh.Runtime.Hosting;

namespace Varesh.Runtime.Tests.Hosting;

public sealed class EngineLocalTests
{
    private static readonly EngineLocal<List<string>> Notes = new(() => []);

    [Fact]
    public async Task Each_engine_has_its_own_value_on_its_own_thread_and_keeps_it_over_a_reload()
    {
        using var first = TestEngine.Create();
        using var second = TestEngine.Create();
        using var bothWrote = new Barrier(2);

        List<string> Drive(TestEngine test, string note)
        {
            test.Load(_ => { });
            Notes.Value.Add(note);
            // Neither thread goes on until both have added their note, so a list shared by mistake
            // would hold two entries in the final comparison.
            Assert.True(bothWrote.SignalAndWait(TimeSpan.FromSeconds(30)));
            test.Engine.Scenes.Load("test");
            test.RunFrames(2);
            return Notes.Value;
        }

        var seen = await Task.WhenAll(Task.Run(() => Drive(first, "first")), Task.Run(() => Drive(second, "second")));

        Assert.Equal([["first"], ["second"]], seen);
        // Indexing by engine reaches the same list from the test's thread, with no need to be on
        // the one that filled it.
        Assert.Same(seen[0], Notes[first.Engine]);
    }

    [Fact]
    public async Task A_thread_no_engine_has_touched_is_told_that_the_value_is_kept_per_engine()
    {
        using var engine = TestEngine.Create();
        Task<InvalidOperationException> untouched;
        // A thread of its own that inherits nothing from this one, where an engine was just made.
        using (ExecutionContext.SuppressFlow()) untouched = Task.Run(() => Assert.Throws<InvalidOperationException>(() => Notes.Value));
        var error = await untouched;
        Assert.Contains("No engine runs on this thread", error.Message);
    }
}

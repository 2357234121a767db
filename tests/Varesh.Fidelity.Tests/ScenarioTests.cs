namespace Varesh.Fidelity.Tests;

public class ScenarioTests
{
    private const string Duck = "Duck  Duck.glb  768 512  0 75 4.9  0.13 0.87 -0.04  30  1.5";

    [Fact]
    public void A_line_gives_the_view_options_both_renderers_take()
    {
        var scenarios = Scenario.ParseAll($"# a comment\n\n{Duck}  # trailing note\n", "s.txt");

        var duck = Assert.Single(scenarios);
        Assert.Equal(("Duck", "Duck.glb"), (duck.Name, duck.Model));
        Assert.Equal(
            "--size 768 512 --orbit 0 75 4.9 --target 0.13 0.87 -0.04 --fov 30 --exposure 1.5",
            string.Join(' ', duck.ViewArguments()));
    }

    [Theory]
    [InlineData("Duck Duck.glb 768 512 0 75 4.9 0 0 0 30", "s.txt:1: 11 fields")]
    [InlineData("Duck Duck.glb 768 wide 0 75 4.9 0 0 0 30 1", "\"wide\" is not a whole number")]
    [InlineData("Duck Duck.glb 768 512 0 75 far 0 0 0 30 1", "\"far\" is not a number")]
    [InlineData("Duck Duck.glb 768 512 0 75 NaN 0 0 0 30 1", "\"NaN\" is not a number")]
    [InlineData("Duck Duck.glb 768 512 0 75 -1 0 0 0 30 1", "the radius and exposure must be positive")]
    [InlineData("Duck Duck.glb 768 512 0 75 1 0 0 0 180 1", "the fov between 0 and 180")]
    [InlineData("Duck Duck.glb 768 512 0 75 1 0 0 0 30 0", "exposure must be positive")]
    [InlineData("Duck Duck.glb 99999 512 0 75 1 0 0 0 30 1", "8 to 4096 pixels")]
    [InlineData("Duck ../secret.glb 768 512 0 75 1 0 0 0 30 1", "under the models folder")]
    [InlineData("Duck /etc/secret.glb 768 512 0 75 1 0 0 0 30 1", "under the models folder")]
    public void A_bad_line_is_named_with_the_reason(string line, string reason)
    {
        var error = Assert.Throws<FormatException>(() => Scenario.ParseAll(line, "s.txt"));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("s.txt:1:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_scenarios_may_not_share_a_name()
    {
        var error = Assert.Throws<FormatException>(() => Scenario.ParseAll($"{Duck}\n{Duck}\n", "s.txt"));

        Assert.StartsWith("s.txt:2: a second scenario named Duck", error.Message, StringComparison.Ordinal);
    }
}

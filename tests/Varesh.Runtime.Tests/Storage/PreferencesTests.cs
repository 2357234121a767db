using Varesh.Runtime.Storage;

namespace Varesh.Runtime.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();

    public void Dispose() => _test.Dispose();

    private string PrefsFile => Path.Combine(_test.DataDirectory, Preferences.FileName);

    [Fact]
    public void Values_are_on_disk_by_the_end_of_the_frame_and_survive_a_restart()
    {
        _test.Load(_ => { });
        var prefs = _test.Engine.Preferences;
        prefs.SetInt("IsReload", 1);
        prefs.SetString("UserName", "Ana \"Quote\" ü");
        prefs.SetString("Gone", "x");
        prefs.DeleteKey("Gone");
        _test.RunFrames(1);
        Assert.Contains("\"IsReload\": 1", File.ReadAllText(PrefsFile));

        var again = _test.Restart().Preferences;
        Assert.Equal(1, again.GetInt("IsReload"));
        Assert.Equal("Ana \"Quote\" ü", again.GetString("UserName"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.Equal("", again.GetString("Missing"));
        // A key holds one kind: reading it as the other gives the fallback.
        Assert.Equal(0, again.GetInt("UserName"));
        Assert.Equal("-", again.GetString("IsReload", "-"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": 1.5}")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string damaged)
    {
        Directory.CreateDirectory(_test.DataDirectory);
        File.WriteAllText(PrefsFile, damaged);
        var engine = _test.Restart();

        Assert.False(engine.Preferences.HasKey("a"));
        Assert.Contains(engine.Log.Entries, e => e.Level == Varesh.Runtime.Logging.LogLevel.Warning && e.Text.Contains("damaged"));
        var setAside = Assert.Single(Directory.GetFiles(_test.DataDirectory, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(setAside));
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        _test.Load(_ => { });
        _test.RunFrames(3);
        Assert.False(File.Exists(PrefsFile));
    }
}

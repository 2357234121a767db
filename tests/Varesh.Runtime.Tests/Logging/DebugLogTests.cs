/*
 * Writes two lines through a DebugLog into a temporary directory and checks both the search in the
 * running log and the file left behind.
 */
using Varesh.Runtime.Logging;

namespace Varesh.Runtime.Tests.Logging;

public sealed class DebugLogTests
{
    [Fact]
    public void Lines_reach_the_file_as_written_rich_text_tags_included()
    {
        var dir = Directory.CreateTempSubdirectory("varesh-log-").FullName;
        var file = Path.Combine(dir, "logs", "varesh.log");
        using (var log = new DebugLog(file, toStandardOutput: false))
        {
            log.Info("<color=pink>Response </color>{\"ok\":1}");
            log.Warning("Failed To Save");
            Assert.True(log.Contains("<color=pink>Response"));
        }
        // Read after the using block has disposed the log. EndsWith leaves open whatever precedes
        // the message on each line.
        var lines = File.ReadAllLines(file);
        Assert.EndsWith(" <color=pink>Response </color>{\"ok\":1}", lines[0]);
        Assert.EndsWith(" [warning] Failed To Save", lines[1]);
        Directory.Delete(dir, recursive: true);
    }
}

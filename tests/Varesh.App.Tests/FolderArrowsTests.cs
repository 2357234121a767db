/*
 * Builds a graph of which source folder names types of which other and fails if a path leads back
 * to its start. Reflection over the app assembly tells which folder owns a type name, and the
 * source text, stripped of comments and strings, tells where that name is used. Arrows joins the
 * two, and LoopFrom searches the result depth first from each folder in turn.
 */
using System.Text.RegularExpressions;

namespace Varesh.App.Tests;

/// <summary>
/// The app's folders point one way: reading each folder's code for the types the other folders
/// declare, no folder reaches, directly or round a loop, back to itself.
/// </summary>
public sealed partial class FolderArrowsTests
{
    private static readonly string Source = AppSource();

    private static string AppSource()
    {
        // Climbs from the test binaries to the directory that holds the solution file, and throws
        // when the drive's root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("not inside the repository"), "src", "Varesh.App");
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndTexts();

    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Identifiers();

    /// <summary>Each folder's types, found by namespace: Varesh.App.Store is store/, and so on.</summary>
    private static Dictionary<string, string> TypeFolders() => typeof(UIManager).Assembly.GetTypes()
        .Where(t => !t.IsNested && t.Namespace is { } ns && ns.StartsWith("Varesh.App.", StringComparison.Ordinal) && !t.Name.Contains('<'))
        .Select(t => (Name: t.Name.Split('`')[0], Folder: t.Namespace!["Varesh.App.".Length..].ToLowerInvariant()))
        .Where(t => Directory.Exists(Path.Combine(Source, t.Folder)))
        .DistinctBy(t => t.Name)
        .ToDictionary(t => t.Name, t => t.Folder);

    /// <summary>Folder → the folders whose types its code names.</summary>
    private static Dictionary<string, SortedSet<string>> Arrows()
    {
        var owners = TypeFolders();
        var arrows = new Dictionary<string, SortedSet<string>>();
        foreach (var folder in owners.Values.Distinct())
        {
            // The entry is made before any file is read, so a folder that reaches no other still
            // has an empty set.
            var reached = arrows[folder] = [];
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Source, folder), "*.cs", SearchOption.AllDirectories))
            {
                var code = CommentsAndTexts().Replace(File.ReadAllText(file), " ");
                foreach (Match word in Identifiers().Matches(code))
                    if (owners.TryGetValue(word.Value, out var owner) && owner != folder) reached.Add(owner);
            }
        }
        return arrows;
    }

    [Fact]
    public void The_folders_arrows_form_no_loop()
    {
        var arrows = Arrows();
        Assert.Contains("shell", arrows["catalogue"]);  // the reading finds arrows at all
        foreach (var start in arrows.Keys)
        {
            // A search reports just the loops through its own start: from a, the loop b -> c -> b
            // is passed over, and it is found when b is the start.
            var loop = LoopFrom(start, start, arrows, [start]);
            Assert.True(loop is null, "The folders point round a loop: " + string.Join(" -> ", loop ?? []));
        }
    }

    private static List<string>? LoopFrom(string start, string at, Dictionary<string, SortedSet<string>> arrows, List<string> path)
    {
        foreach (var next in arrows.GetValueOrDefault(at) ?? [])
        {
            // Must come before the next check, since path already holds start and the loop would
            // be skipped as visited.
            if (next == start) return [.. path, next];
            if (path.Contains(next)) continue;
            if (LoopFrom(start, next, arrows, [.. path, next]) is { } loop) return loop;
        }
        return null;
    }
}

namespace Varesh.Server.Admin;

/// <summary>Rows in aligned columns, for a person at a terminal.</summary>
internal static class Table
{
    public static async Task WriteAsync(TextWriter output, string[] header, IEnumerable<string[]> rows)
    {
        var all = rows.Prepend(header).ToList();
        var widths = header.Select((_, column) => all.Max(row => row[column].Length)).ToArray();
        foreach (var row in all)
            await output.WriteLineAsync(string.Join("  ", row.Select((cell, column) => column == row.Length - 1 ? cell : cell.PadRight(widths[column]))));
        if (all.Count == 1) await output.WriteLineAsync("(none)");
    }
}

namespace Varesh.Runtime.UI.Text;

/// <summary>Breaks a text into the lines a label draws.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> for a box
    /// <paramref name="width"/> wide that holds at most <paramref name="maxLines"/> lines.
    /// Line breaks in the text always break; with <paramref name="wrap"/> words move to the next
    /// line when they do not fit (a word wider than the box is broken between characters).
    /// With <see cref="TextOverflow.Ellipsis"/> a line that is cut short, horizontally or because
    /// lines ran out, ends in "…"; otherwise every line is kept as it is.
    /// </summary>
    public static void Break(string text, FontMetrics metrics, float size, float width, bool wrap, TextOverflow overflow, int maxLines, List<string> lines)
    {
        lines.Clear();
        var ellipsis = overflow == TextOverflow.Ellipsis;
        var limit = ellipsis ? Math.Max(1, maxLines) : int.MaxValue;
        var start = 0;
        while (start <= text.Length)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            var paragraph = text.AsSpan(start, end - start).TrimEnd('\r');
            if (wrap) WrapParagraph(paragraph, metrics, size, width, lines);
            else lines.Add(paragraph.ToString());
            if (lines.Count > limit) break;
            if (newline < 0) break;
            start = newline + 1;
        }
        if (!ellipsis) return;

        var cut = lines.Count > limit;
        if (cut) lines.RemoveRange(limit, lines.Count - limit);
        for (var i = 0; i < lines.Count; i++)
        {
            var last = i == lines.Count - 1;
            if ((last && cut) || metrics.Measure(lines[i], size) > width + 0.01f)
                lines[i] = WithEllipsis(lines[i], metrics, size, width);
        }
    }

    /// <summary>The longest start of <paramref name="line"/> that fits with "…" after it.</summary>
    public static string WithEllipsis(string line, FontMetrics metrics, float size, float width)
    {
        var room = width - metrics.EllipsisWidth(size);
        var keep = 0;
        float x = 0;
        for (var i = 0; i < line.Length; i++)
        {
            x += metrics.Advance(line[i], size) + (i > 0 ? metrics.Kerning(line[i - 1], line[i], size) : 0);
            if (x > room + 0.01f) break;
            keep = i + 1;
        }
        return string.Concat(line.AsSpan(0, keep).TrimEnd(' '), FontMetrics.EllipsisText);
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, FontMetrics metrics, float size, float width, List<string> lines)
    {
        if (text.IsEmpty) { lines.Add(""); return; }
        while (!text.IsEmpty)
        {
            var fit = FittingLength(text, metrics, size, width);
            if (fit >= text.Length) { lines.Add(text.ToString()); return; }
            // Prefer the last blank inside the part that fits; a single long word breaks where it must.
            var blank = text[..(fit + 1)].LastIndexOf(' ');
            var take = blank > 0 ? blank : Math.Max(1, fit);
            lines.Add(text[..take].TrimEnd(' ').ToString());
            text = text[take..].TrimStart(' ');
        }
    }

    private static int FittingLength(ReadOnlySpan<char> text, FontMetrics metrics, float size, float width)
    {
        float x = 0;
        for (var i = 0; i < text.Length; i++)
        {
            x += metrics.Advance(text[i], size) + (i > 0 ? metrics.Kerning(text[i - 1], text[i], size) : 0);
            // Blanks may hang past the edge; they are trimmed from the line's end.
            if (x > width + 0.01f && text[i] != ' ') return i;
        }
        return text.Length;
    }
}

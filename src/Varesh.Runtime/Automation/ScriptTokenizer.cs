/*
 * Walks the line once from left to right and returns its words; a blank or comment-only line gives
 * an empty list, and an unclosed quote throws ScriptException.
 */
using System.Text;

namespace Varesh.Runtime.Automation;

/// <summary>Splits a script line into words: blanks separate, double quotes group (\" and \\ escape inside), # starts a comment.</summary>
public static class ScriptTokenizer
{
    public static IReadOnlyList<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // Tracked apart from the length of word, so that "" still counts as an empty word. Quotes
        // do not end a word: a"b c"d gives the single word ab cd, and a#b keeps its #.
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                inWord = true;
                for (i++; ; i++)
                {
                    if (i >= line.Length) throw new ScriptException("a quoted text is not closed");
                    // A backslash before any other character is kept as it stands.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { word.Append(line[++i]); continue; }
                    if (line[i] == '"') break;
                    word.Append(line[i]);
                }
            }
            else if (c == '#' && !inWord) break;
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
            }
            else { word.Append(c); inWord = true; }
        }
        if (inWord) words.Add(word.ToString());
        return words;
    }
}

namespace Varesh.Runtime.UI.Keyboard;

/// <summary>
/// The keys of each kind of keyboard, page by page, and which characters a kind lets through
/// from the physical keyboard. Layouts are built once and shared.
/// </summary>
public static class KeyboardLayout
{
    private static readonly Dictionary<(KeyboardKind, KeyboardPage), KeyboardKey[][]> Built = [];
    private static readonly Lock Gate = new();

    private static readonly KeyboardKey Backspace = new("⌫", KeyAction.Backspace, Width: 1.5f);
    private static readonly KeyboardKey Shift = new("⇧", KeyAction.Shift, Width: 1.5f);
    private static readonly KeyboardKey ToLetters = KeyboardKey.ToPage("ABC", KeyboardPage.Letters, 2);

    /// <summary>The page a keyboard of <paramref name="kind"/> opens on.</summary>
    public static KeyboardPage FirstPage(KeyboardKind kind) => kind switch
    {
        KeyboardKind.NumbersAndPunctuation => KeyboardPage.Symbols,
        KeyboardKind.NumberPad => KeyboardPage.Digits,
        KeyboardKind.PhonePad => KeyboardPage.Phone,
        _ => KeyboardPage.Letters,
    };

    /// <summary>The rows of keys, top to bottom, of one page of a kind.</summary>
    public static IReadOnlyList<IReadOnlyList<KeyboardKey>> Rows(KeyboardKind kind, KeyboardPage page)
    {
        lock (Gate)
        {
            if (!Built.TryGetValue((kind, page), out var rows)) Built[(kind, page)] = rows = Build(kind, page);
            return rows;
        }
    }

    /// <summary>The most rows any page that a keyboard of <paramref name="kind"/> can reach has, so its band keeps one height.</summary>
    public static int MostRows(KeyboardKind kind)
    {
        var seen = new HashSet<KeyboardPage>();
        var pending = new Stack<KeyboardPage>([FirstPage(kind)]);
        var most = 0;
        while (pending.TryPop(out var page))
        {
            if (!seen.Add(page)) continue;
            var rows = Rows(kind, page);
            most = Math.Max(most, rows.Count);
            foreach (var row in rows)
                foreach (var key in row)
                    if (key.Action == KeyAction.Page) pending.Push(key.Page);
        }
        return most;
    }

    /// <summary>Whether a keyboard of <paramref name="kind"/> takes the character when it is typed on the physical keyboard.</summary>
    public static bool Accepts(KeyboardKind kind, char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return kind switch
        {
            KeyboardKind.NumberPad => char.IsAsciiDigit(c),
            KeyboardKind.PhonePad => char.IsAsciiDigit(c) || c is '*' or '#' or '+',
            KeyboardKind.AsciiCapable => c is >= ' ' and <= '~',
            _ => true,
        };
    }

    /// <summary>The label of the key that closes a keyboard of <paramref name="kind"/> as done.</summary>
    public static string DoneLabel(KeyboardKind kind) => kind switch
    {
        KeyboardKind.Search => "Search",
        KeyboardKind.Url => "Go",
        _ => "Done",
    };

    private static KeyboardKey[][] Build(KeyboardKind kind, KeyboardPage page)
    {
        var done = new KeyboardKey(DoneLabel(kind), KeyAction.Done, Width: 2);
        return page switch
        {
            KeyboardPage.Digits =>
            [
                Chars("123"), Chars("456"), Chars("789"),
                [Backspace with { Width = 1 }, KeyboardKey.Char("0"), done with { Width = 1 }],
            ],
            KeyboardPage.Phone =>
            [
                Chars("123"), Chars("456"), Chars("789"), Chars("*0#"),
                kind == KeyboardKind.NamePhonePad
                    ? [ToLetters with { Width = 1 }, KeyboardKey.Char("+"), Backspace with { Width = 1 }, done with { Width = 1 }]
                    : [KeyboardKey.Char("+"), Backspace with { Width = 1 }, done with { Width = 1 }],
            ],
            KeyboardPage.Symbols =>
            [
                Chars("1234567890"),
                Chars("-/:;()$&@\""),
                [.. Chars(".,?!'#%*+"), Backspace with { Width = 1 }],
                [ToLetters, KeyboardKey.Char(" ", 5) with { Label = "space" }, done],
            ],
            _ =>
            [
                Chars("qwertyuiop"),
                Chars("asdfghjkl"),
                [Shift, .. Chars("zxcvbnm"), Backspace],
                [.. BottomRow(kind), done],
            ],
        };
    }

    /// <summary>The letters page's last row without its done key: a page switch, the kind's own keys, the space bar.</summary>
    private static KeyboardKey[] BottomRow(KeyboardKind kind)
    {
        var symbols = kind == KeyboardKind.NamePhonePad
            ? KeyboardKey.ToPage("123", KeyboardPage.Phone)
            : KeyboardKey.ToPage("?123", KeyboardPage.Symbols);
        KeyboardKey Space(float width) => KeyboardKey.Char(" ", width) with { Label = "space" };
        return kind switch
        {
            KeyboardKind.EmailAddress => [symbols, KeyboardKey.Char("@"), Space(3.5f), KeyboardKey.Char(".")],
            KeyboardKind.Url => [symbols, KeyboardKey.Char("/"), KeyboardKey.Char("."), Space(2), KeyboardKey.Char(".com", 1.5f)],
            KeyboardKind.Social => [symbols, KeyboardKey.Char("@"), Space(3.5f), KeyboardKey.Char("#")],
            _ => [symbols, KeyboardKey.Char(","), Space(3.5f), KeyboardKey.Char(".")],
        };
    }

    private static KeyboardKey[] Chars(string keys) => [.. keys.Select(c => KeyboardKey.Char(c.ToString()))];
}

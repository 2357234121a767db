using Varesh.Runtime.UI.Keyboard;

namespace Varesh.Runtime.Tests.UI.Keyboard;

public class KeyboardLayoutTests
{
    [Theory]
    [InlineData(KeyboardKind.Default, KeyboardPage.Letters, "q , . ?123 Done")]
    [InlineData(KeyboardKind.AsciiCapable, KeyboardPage.Letters, "q ?123 Done")]
    [InlineData(KeyboardKind.NumbersAndPunctuation, KeyboardPage.Symbols, "1 0 - ! ABC Done")]
    [InlineData(KeyboardKind.Url, KeyboardPage.Letters, "/ . .com Go")]
    [InlineData(KeyboardKind.NumberPad, KeyboardPage.Digits, "0 9 ⌫ Done")]
    [InlineData(KeyboardKind.PhonePad, KeyboardPage.Phone, "* # + 0 Done")]
    [InlineData(KeyboardKind.NamePhonePad, KeyboardPage.Letters, "q 123 Done")]
    [InlineData(KeyboardKind.EmailAddress, KeyboardPage.Letters, "@ . Done")]
    [InlineData(KeyboardKind.Social, KeyboardPage.Letters, "@ # Done")]
    [InlineData(KeyboardKind.Search, KeyboardPage.Letters, "q Search")]
    public void Each_kind_opens_on_its_page_with_its_keys(KeyboardKind kind, KeyboardPage page, string labels)
    {
        Assert.Equal(page, KeyboardLayout.FirstPage(kind));
        var keys = KeyboardLayout.Rows(kind, page).SelectMany(r => r).Select(k => k.Label).ToList();
        foreach (var label in labels.Split(' ')) Assert.Contains(label, keys);
    }

    [Fact]
    public void The_pads_hold_no_letters_and_every_page_switch_leads_somewhere_with_a_way_back()
    {
        Assert.DoesNotContain(KeyboardLayout.Rows(KeyboardKind.NumberPad, KeyboardPage.Digits).SelectMany(r => r),
            k => k.Action == KeyAction.Type && !char.IsAsciiDigit(k.Text[0]));
        foreach (var kind in Enum.GetValues<KeyboardKind>())
        {
            var first = KeyboardLayout.FirstPage(kind);
            foreach (var to in KeyboardLayout.Rows(kind, first).SelectMany(r => r).Where(k => k.Action == KeyAction.Page))
                Assert.Contains(KeyboardLayout.Rows(kind, to.Page).SelectMany(r => r), k => k.Action == KeyAction.Page && k.Page == first);
        }
    }
}

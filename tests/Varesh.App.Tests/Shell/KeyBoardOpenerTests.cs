using System.Numerics;
using Varesh.Runtime.UI.Keyboard;

namespace Varesh.App.Tests.Shell;

public sealed class KeyBoardOpenerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly KeyBoardOpener _opener;

    public KeyBoardOpenerTests()
    {
        _app.Engine.Scenes.Load("keyboard-test");
        _app.RunFrames(2);
        _opener = _app.Get<KeyBoardOpener>("KeyBoardOpener");
    }

    public void Dispose() => _app.Dispose();

    private void Tap(float x, float y)
    {
        _app.Engine.Input.SetContact(0, new Vector2(x, y));
        _app.RunFrames(1);
        _app.Engine.Input.ReleaseContact(0);
        _app.RunFrames(1);
    }

    [Theory]
    [InlineData(50, KeyboardKind.Default)]
    [InlineData(150, KeyboardKind.AsciiCapable)]
    [InlineData(250, KeyboardKind.NumbersAndPunctuation)]
    [InlineData(350, KeyboardKind.Url)]
    [InlineData(450, KeyboardKind.NumberPad)]
    [InlineData(550, KeyboardKind.PhonePad)]
    [InlineData(650, KeyboardKind.NamePhonePad)]
    [InlineData(750, KeyboardKind.EmailAddress)]
    [InlineData(850, KeyboardKind.Social)]
    [InlineData(950, KeyboardKind.Search)]
    public void Each_button_opens_its_kind_of_keyboard_empty_and_keeps_the_handle(float top, KeyboardKind kind)
    {
        Tap(209, top + 99);                                  // inside, by the bottom right corner
        var keyboard = Assert.IsType<KeyboardHandle>(_opener._keyboard);
        Assert.Equal(kind, keyboard.Kind);
        Assert.Equal("", keyboard.Text);
        Assert.Same(keyboard, OnScreenKeyboard.Of(_app.Engine).Current);
    }

    [Fact]
    public void The_field_starts_with_Hello_World_and_refuses_a_31st_character()
    {
        Assert.Equal("Hello World", _opener.stringToEdit);
        Tap(100, 25);
        _app.Engine.Input.AddTypedText(new string('!', 19));
        _app.RunFrames(1);
        Assert.Equal(30, _opener.stringToEdit.Length);
        _app.Engine.Input.AddTypedText("?");
        _app.RunFrames(1);
        Assert.Equal("Hello World" + new string('!', 19), _opener.stringToEdit);
    }
}

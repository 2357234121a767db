using Varesh.Media.Notes;

namespace Varesh.Media.Tests.Notes;

public sealed class FailureWordsTests
{
    public static TheoryData<string, Exception, string> Failures => new()
    {
        { "a full disk by its code", new IOException("No space left on device : '/home/v/Pictures/Varesh/.VareshGIF.gif.0a1b.tmp'", 28), "Could not save to the gallery. The device is full" },
        { "a full disk in an encoder's words", new IOException("av_interleaved_write_frame(): No space left on device"), "Could not save to the gallery. The device is full" },
        { "a folder the app may not write", new UnauthorizedAccessException("Access to the path '/home/v/Videos/Varesh' is denied."), "Could not save to the gallery. The app is not allowed to write there" },
        { "anything else", new IOException("Input/output error : '/home/v/Pictures/Varesh/x'"), "Could not save to the gallery" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_told_in_a_visitors_words_never_with_its_path(string what, Exception error, string note)
    {
        var shown = FailureWords.Note("Could not save to the gallery", FailureWords.Of(error));
        Assert.Equal(note, shown);
        Assert.DoesNotContain("/", shown);
        Assert.True(shown.Length > 0, what);
    }
}

using Varesh.App.Accounts;

namespace Varesh.App.Tests.Accounts;

public class RandomOtpGeneratorTests
{
    [Fact]
    public void Codes_have_4_or_5_characters_drawn_from_the_whole_alphabet()
    {
        var codes = Enumerable.Range(0, 3000).Select(_ => RandomOtpGenerator.GeneratedOTP()).ToList();
        Assert.All(codes, code => Assert.InRange(code.Length, 4, 5));
        Assert.Equal([4, 5], codes.Select(c => c.Length).Distinct().Order());
        // Over 13 500 characters every one of the 36 shows up; a draw that skipped one would show here.
        Assert.Equal(RandomOtpGenerator.otpChars.Order(), codes.SelectMany(c => c).Distinct().Order());
        Assert.Equal(codes[^1], RandomOtpGenerator.myString);
    }
}

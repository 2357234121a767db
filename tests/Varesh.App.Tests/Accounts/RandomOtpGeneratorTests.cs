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

    [Fact]
    public void The_stored_form_is_the_lower_case_hex_SHA256_and_matches_only_the_exact_code()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", OtpDigest.Of("abc"));
        var stored = OtpDigest.Of("k3v9a");
        Assert.True(OtpDigest.Matches("k3v9a", stored));
        Assert.False(OtpDigest.Matches("K3V9A", stored));
        Assert.False(OtpDigest.Matches("k3v9", stored));
        Assert.False(OtpDigest.Matches("k3v9a", ""));
    }
}

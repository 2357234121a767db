using Varesh.App.Api;

namespace Varesh.App.Tests.Api;

public class OtpDigestTests
{
    [Fact]
    public void A_code_matches_its_stored_digest_whatever_its_case_and_nothing_else_does()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", API.Sha256Hex("abc"));
        var stored = API.Sha256Hex("k3v9a");
        Assert.True(OtpDigest.Matches("k3v9a", stored));
        Assert.True(OtpDigest.Matches("K3V9A", stored));
        Assert.True(OtpDigest.Matches("k3V9a", stored));
        Assert.False(OtpDigest.Matches("k3v9b", stored));
        Assert.False(OtpDigest.Matches("k3v9", stored));
        Assert.False(OtpDigest.Matches("k3v9a", ""));
    }
}

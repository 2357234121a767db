using Varesh.Server.Accounts;
using Varesh.Server.Accounts.Hashing;

namespace Varesh.Server.Tests.Accounts;

public sealed class PasswordHasherTests
{
    private static readonly HashingPool Pool = new(2, 8);

    [Fact]
    public async Task A_hash_verifies_its_password_only_and_holds_no_trace_of_it()
    {
        var hasher = new PasswordHasher(1_000, Pool);
        var hash = await hasher.HashAsync("correct horse");

        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain("correct", hash);
        Assert.Equal(PasswordCheck.Right, await hasher.VerifyAsync("correct horse", hash));
        Assert.Equal(PasswordCheck.Wrong, await hasher.VerifyAsync("correct horse ", hash));
        Assert.Equal(PasswordCheck.Wrong, await hasher.VerifyAsync("Correct horse", hash));
        Assert.NotEqual(hash, await hasher.HashAsync("correct horse"));
    }

    [Fact]
    public async Task A_hash_of_fewer_rounds_than_now_asks_to_be_renewed()
    {
        var old = await new PasswordHasher(500, Pool).HashAsync("pw-pw-pw-pw");
        Assert.Equal(PasswordCheck.RightButWeak, await new PasswordHasher(1_000, Pool).VerifyAsync("pw-pw-pw-pw", old));
        Assert.Equal(PasswordCheck.Right, await new PasswordHasher(400, Pool).VerifyAsync("pw-pw-pw-pw", old));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain-text-password")]
    [InlineData("pbkdf2-sha256$x$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public async Task A_damaged_stored_hash_never_verifies(string stored) =>
        Assert.Equal(PasswordCheck.Wrong, await new PasswordHasher(1_000, Pool).VerifyAsync("plain-text-password", stored));

    [Fact]
    public void The_production_default_is_current_guidance() => Assert.Equal(600_000, new Settings.AccountSettings().PasswordIterations);
}

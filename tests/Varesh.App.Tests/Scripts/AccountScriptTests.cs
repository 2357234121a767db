using Varesh.Runtime.Logging;
using Varesh.Runtime.Storage;

namespace Varesh.App.Tests.Scripts;

/// <summary>The account screens end to end: the executable driven by a script against a real content server.</summary>
public sealed class AccountScriptTests : IAsyncLifetime
{
    private ServedApp _served = null!;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varesh-accounts-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => _served = await ServedApp.StartAsync();

    public async Task DisposeAsync()
    {
        await _served.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_visitor_registers_signs_in_resets_the_password_with_the_mailed_code_and_skips()
    {
        // A device past its first run: the menu is the server's catalogue, whatever content ships.
        var prefs = new Preferences(_data, DebugLog.InMemory());
        prefs.SetInt("AtStart", 1);
        prefs.Flush();
        await using var app = VareshSession.Start(_data, _served.Server.Origin);
        await app.SendAsync(
            "settle",
            "click splashButton",
            "settle",
            "click MenuEntry0",
            "expect visible AccountPanel",
            "expect visible SignInPanel",
            "click signUpButton",
            "type firstNameField Ana",
            "type lastNameField Lopes",
            "type mobileField 0123456789",
            "type emailIdField ana@example.com",
            "type createPasswordField secret123",
            "type confirmPasswordField secret123",
            "click termsToggle",
            "click creatAccountButton",
            "settle",
            "expect text Canvas/successPanel/Card/Message \"Registered Successfully\"",
            "wait 2.1",
            "expect visible SignInPanel",
            "expect hidden successPanel",
            "type userMobileField ana@example.com",
            "type passwordField secret123",
            "click signInButton",
            "settle",
            "expect text Canvas/successPanel/Card/Message \"Signed In Successfully\"",
            "expect text greetText \"Hi Ana!\"",
            "expect pref UserStatus Signed",
            "wait 2.1",
            "expect visible MainPanel",
            "click logoutButton",
            "expect visible SignInPanel",
            "expect text userMobileField \"\"",
            "click forgotPwdButton",
            "type forgotEmailField ana@example.com",
            "click sendCodeButton",
            "settle",
            "expect text Canvas/successPanel/Card/Message \"OTP Sent Successfully\"",
            "wait 2.1",
            "expect visible OtpPanel");
        var code = await app.WaitForAsync(() => _served.MailedCodes().SingleOrDefault());

        await app.SendAsync(
            $"type otpField {code}",
            "click submitOTPButton",
            "settle",
            "expect visible ResetPasswordPanel",
            "type resetEmailField ana@example.com",
            "type newPasswordField new-secret",
            "type rePasswordField new-secret",
            "click resetPwdButton",
            "settle",
            "expect text Canvas/successPanel/Card/Message \"Password Set Successfully\"",
            "wait 2.1",
            "expect visible SignInPanel",
            "type userMobileField 0123456789",
            "type passwordField new-secret",
            "click signInButton",
            "settle",
            "expect text Canvas/successPanel/Card/Message \"Signed In Successfully\"",
            "wait 2.1",
            "click logoutButton",
            "click skipButton",
            "expect text Canvas/successPanel/Card/Message Skipped",
            "wait 2.1",
            "expect visible MainPanel",
            "expect pref UserStatus SignedOut",
            "click MenuEntry0",
            "settle",
            "expect visible DescriptionPanel",
            "quit");
        var run = await app.FinishAsync();

        Assert.True(run.ExitCode == 0, run.Errors);
        var log = File.ReadAllText(Path.Combine(_data, "logs", "varesh.log"));
        Assert.Contains("OTP Field text= ", log);
        foreach (var secret in (string[])[code, "secret123", "new-secret"])
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, run.Output, StringComparison.Ordinal);
        }
    }
}

using Varesh.App.Accounts;
using Varesh.App.Api;
using Varesh.Runtime.Input;

namespace Varesh.App.Tests.Accounts;

/// <summary>Sign-in, registration, the mailed code, the reset and the skip against a real content server.</summary>
public sealed class UserManagerSessionTests : IAsyncLifetime
{
    /// <summary>The server's own words for a refused sign-in, which the form shows.</summary>
    private const string WrongCredentials = "Wrong e-mail, mobile number or password";

    private ServedApp _served = null!;
    private AccountPanelDriver _panel = null!;

    private AppHarness App => _served.App;

    private UserManager U => _panel.Users;

    private Runtime.Storage.Preferences Prefs => App.Engine.Preferences;

    public async Task InitializeAsync()
    {
        _served = await ServedApp.StartAsync();
        await _served.RegisterAsync("ana@example.com", "0123456789", "secret123");
        App.Start();
        _panel = new AccountPanelDriver(App).Open();
    }

    public async Task DisposeAsync() => await _served.DisposeAsync();

    private void SignIn(string identifier, string password)
    {
        U.ActivePanel(0);
        App.RunFrames(1);
        _panel.Fill((U.userMobileField, identifier), (U.passwordField, password));
        _panel.Submit(U.signInButton);
    }

    private void SendCode(string email = "ana@example.com")
    {
        U.ActivePanel(2);
        App.RunFrames(1);
        _panel.Fill((U.forgotEmailField, email));
        _panel.Submit(U.sendCodeButton);
    }

    private int ShownMainPanel => _panel.Shell.panels.FindIndex(p => p.ActiveSelf);

    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("0123456789")]
    public void A_sign_in_greets_stores_the_state_and_goes_to_the_menu_after_2_s(string identifier)
    {
        SignIn(identifier, "secret123");
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.True(_panel.Shell.successPanel.ActiveSelf);
        Assert.Equal("Signed In Successfully", _panel.SuccessMessage);
        Assert.Equal("Hi Ana!", _panel.Shell.greetText.Text);
        Assert.Equal("Signed", Prefs.GetString("UserStatus"));
        Assert.Equal("Lopes", Prefs.GetString("LastName"));
        Assert.Equal(1, ShownMainPanel);
        App.RunSeconds(2.05);
        Assert.Equal(2, ShownMainPanel);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);
    }

    [Fact]
    public void A_wrong_password_is_told_and_changes_nothing()
    {
        SignIn("ana@example.com", "Secret123");
        Assert.Equal(WrongCredentials, U.signInErrorText.Text);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);
        Assert.Equal("SignedOut", Prefs.GetString("UserStatus"));
        Assert.False(Prefs.HasKey("UserId"));
        Assert.Equal(0, _panel.ShownForm);
    }

    [Fact]
    public void Registration_returns_to_sign_in_after_2_s_and_a_second_one_is_told_the_account_exists()
    {
        U.ActivePanel(1);
        App.RunFrames(1);
        _panel.FillSignUp(email: "bo@example.com", mobile: "0222222222");
        _panel.Submit(U.creatAccountButton);
        Assert.Equal("Registered Successfully", _panel.SuccessMessage);
        App.RunSeconds(1.9);
        Assert.Equal(1, _panel.ShownForm);
        App.RunSeconds(0.2);
        Assert.Equal(0, _panel.ShownForm);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);

        U.ActivePanel(1);
        App.RunFrames(1);
        _panel.FillSignUp(email: "bo@example.com", mobile: "0222222222");
        _panel.Submit(U.creatAccountButton);
        Assert.Equal("User already exist", U.signUpErrorText.Text);
        Assert.Equal(1, _panel.ShownForm);
    }

    private void TypeCode(string code)
    {
        _panel.Fill((U.otpField, code));
        _panel.Submit(U.submitOTPButton);
    }

    [Fact]
    public void The_mailed_code_opens_the_reset_which_sets_the_password_for_the_next_sign_in()
    {
        SendCode();
        Assert.Equal("OTP Sent Successfully", _panel.SuccessMessage);
        var code = Assert.Single(_served.MailedCodes());
        // The app still keeps the digest of a code of its own, for servers that cannot check one.
        var ownDigest = Prefs.GetString("UserOTP");
        Assert.Matches("^[0-9a-f]{64}$", ownDigest);
        Assert.NotEqual(API.Sha256Hex(code), ownDigest);
        App.RunSeconds(2.05);
        Assert.Equal(3, _panel.ShownForm);

        TypeCode(code);
        Assert.Equal(4, _panel.ShownForm);
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.Equal(ownDigest, Prefs.GetString("UserOTP"));

        App.RunFrames(1);
        _panel.Fill((U.resetEmailField, "ana@example.com"), (U.newPasswordField, "new-secret"), (U.rePasswordField, "new-secret"));
        _panel.Submit(U.resetPwdButton);
        Assert.Equal("Password Set Successfully", _panel.SuccessMessage);
        App.RunSeconds(2.05);
        Assert.Equal(0, _panel.ShownForm);

        SignIn("ana@example.com", "secret123");
        Assert.Equal(WrongCredentials, U.signInErrorText.Text);
        SignIn("ana@example.com", "new-secret");
        Assert.Equal("Signed", Prefs.GetString("UserStatus"));
        foreach (var secret in (string[])[code, "secret123", "new-secret"])
            Assert.DoesNotContain(App.Engine.Log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_code_request_mails_the_waiting_code_again_and_it_is_accepted()
    {
        SendCode();
        SendCode();
        var codes = _served.MailedCodes();
        Assert.Equal(2, codes.Count);
        Assert.All(codes, c => Assert.Matches("^[a-z0-9]{6}$", c));
        // The server never voids a code on its way to the visitor: asking again mails the same one.
        Assert.Equal(codes[0], codes[1]);
        App.RunSeconds(2.05);
        TypeCode(codes[0]);
        Assert.Equal(4, _panel.ShownForm);
    }

    [Fact]
    public void A_wrong_code_is_told_until_something_clears_it_and_the_fifth_voids_the_code()
    {
        SendCode();
        var code = Assert.Single(_served.MailedCodes());
        App.RunSeconds(2.05);

        TypeCode((code[0] == 'a' ? "b" : "a") + code[1..]);
        App.RunSeconds(3);
        Assert.Equal("Please enter correct OTP", U.otpErrorText.Text);
        Assert.Equal(3, _panel.ShownForm);
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        for (var i = 2; i <= 4; i++) TypeCode("wrong" + i);
        Assert.Equal("Please enter correct OTP", U.otpErrorText.Text);

        TypeCode("wrong5");
        Assert.Equal("That code is void after 5 wrong tries: ask for a new code", U.otpErrorText.Text);
        TypeCode(code);
        Assert.Equal("No code is waiting, or it has expired: ask for a new code", U.otpErrorText.Text);
        Assert.Equal(3, _panel.ShownForm);
        Assert.True(App.Engine.Log.Contains("OTP Field text= "));
        Assert.DoesNotContain(App.Engine.Log.Entries, e => e.Text.Contains(code, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("upper")]
    [InlineData("mixed")]
    public void The_mailed_code_is_accepted_whatever_the_case_it_is_typed_in_without_costing_a_try(string typing)
    {
        SendCode();
        var code = Assert.Single(_served.MailedCodes());
        App.RunSeconds(2.05);
        for (var i = 1; i <= 4; i++) TypeCode("wrong" + i);

        // Four wrong tries spent: were the fifth, in capitals, counted against the code, it would void it.
        TypeCode(typing == "upper" ? code.ToUpperInvariant() : char.ToUpperInvariant(code[0]) + code[1..]);
        Assert.Equal(4, _panel.ShownForm);
    }

    [Fact]
    public void Send_the_code_again_mails_a_new_code_from_the_code_panel_and_that_one_opens_the_reset()
    {
        SendCode();
        App.RunSeconds(2.05);
        Assert.Equal(3, _panel.ShownForm);

        _panel.Submit(U.resendCodeButton);
        Assert.Equal("OTP Sent Successfully", _panel.SuccessMessage);
        App.RunSeconds(2.05);
        Assert.Equal(3, _panel.ShownForm);
        var codes = _served.MailedCodes();
        Assert.Equal(2, codes.Count);
        TypeCode(codes[1]);
        Assert.Equal(4, _panel.ShownForm);
    }

    [Fact]
    public void A_code_for_an_unknown_e_mail_reads_as_sent_but_no_code_works()
    {
        SendCode("nobody@example.com");
        Assert.Equal("OTP Sent Successfully", _panel.SuccessMessage);
        Assert.Empty(_served.MailedCodes());
        App.RunSeconds(2.05);
        Assert.Equal(3, _panel.ShownForm);

        TypeCode("abc123");
        Assert.Equal("Please enter correct OTP", U.otpErrorText.Text);
        Assert.Equal(3, _panel.ShownForm);
    }

    [Fact]
    public void A_skip_goes_to_the_menu_stores_nothing_and_outlives_sign_in_and_logout_but_not_a_reload()
    {
        var before = File.ReadAllText(Prefs.FilePath);
        U.skipButton.Press();
        Assert.True(U.isSkippedSign);
        Assert.Equal("Skipped", _panel.SuccessMessage);
        App.RunSeconds(2.05);
        Assert.Equal(2, ShownMainPanel);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);
        Assert.Equal(before, File.ReadAllText(Prefs.FilePath));

        _panel.Shell.logoutButton.Press();
        SignIn("ana@example.com", "secret123");
        Assert.True(U.isSkippedSign);
        App.RunSeconds(2.05);
        _panel.Shell.logoutButton.Press();
        Assert.True(U.isSkippedSign);

        var skipped = U;
        App.Engine.Input.SetKey(Key.Escape, true);          // the back key reloads the scene
        App.RunFrames(1);
        App.Engine.Input.SetKey(Key.Escape, false);
        App.RunFrames(3);
        Assert.NotSame(skipped, U);
        Assert.False(U.isSkippedSign);
    }
}

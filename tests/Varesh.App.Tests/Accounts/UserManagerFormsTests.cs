using Varesh.App.Accounts;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Tests.Accounts;

/// <summary>The forms' own tests, in their order, against a real server for the inputs that pass them.</summary>
public sealed class UserManagerFormsTests : IAsyncLifetime
{
    private ServedApp _served = null!;
    private AccountPanelDriver _panel = null!;

    private AppHarness App => _served.App;

    private UserManager U => _panel.Users;

    public async Task InitializeAsync()
    {
        _served = await ServedApp.StartAsync();
        App.Start();
        _panel = new AccountPanelDriver(App).Open();
    }

    public async Task DisposeAsync() => await _served.DisposeAsync();

    /// <summary>Each case fills one form so that exactly one test fails, and presses its submit button.</summary>
    private static readonly Dictionary<string, (int Form, Action<AccountPanelDriver> Act)> Cases = new()
    {
        ["identifier of nine digits"] = (0, p => Submit(p, p.Users.signInButton, (p.Users.userMobileField, "012345678"), (p.Users.passwordField, "secret123"))),
        ["terms off, passwords differing too"] = new(1, p =>
        {
            p.FillSignUp();
            p.Users.confirmPasswordField.Text = "other";
            p.Users.termsToggle.IsOn = false;
            p.Users.creatAccountButton.Press();
        }),
        ["passwords differing in letter case"] = new(1, p =>
        {
            p.FillSignUp();
            p.Users.confirmPasswordField.Text = "SECRET123";
            p.Users.creatAccountButton.Press();
        }),
        ["mobile of nine digits"] = new(1, p => { p.FillSignUp(mobile: "012345678"); p.Users.creatAccountButton.Press(); }),
        ["sign-up e-mail without a top level"] = new(1, p => { p.FillSignUp(email: "ana@example"); p.Users.creatAccountButton.Press(); }),
        ["code e-mail without an @"] = (2, p => Submit(p, p.Users.sendCodeButton, (p.Users.forgotEmailField, "ana.example.com"))),
        ["new passwords differing"] = (4, p => Submit(p, p.Users.resetPwdButton,
            (p.Users.resetEmailField, "ana@example.com"), (p.Users.newPasswordField, "secret123"), (p.Users.rePasswordField, "secret124"))),
    };

    private static void Submit(AccountPanelDriver panel, Button button, params (TextInput, string)[] entries)
    {
        panel.Fill(entries);
        button.Press();
    }

    [Theory]
    [InlineData("identifier of nine digits", "signInErrorText", "Enter valid mobile number")]
    [InlineData("terms off, passwords differing too", "signUpErrorText", "Please agree with terms and conditions")]
    [InlineData("passwords differing in letter case", "signUpErrorText", "Password and confirm password must be same")]
    [InlineData("mobile of nine digits", "signUpErrorText", "Enter valid mobile number")]
    [InlineData("sign-up e-mail without a top level", "signUpErrorText", "Enter valid email id")]
    [InlineData("code e-mail without an @", "fogotPwdErrorText", "Enter valid email")]
    [InlineData("new passwords differing", "resetPwdErrorText", "Password and confirm password must be same")]
    public void A_failed_test_shows_its_message_alone_and_sends_nothing(string @case, string errorLine, string message)
    {
        var (form, act) = Cases[@case];
        U.ActivePanel(form);
        App.RunFrames(1);
        act(_panel);
        App.RunFrames(3);
        Assert.Equal(message, App.Get<Label>(errorLine).Text);
        Assert.Empty(_panel.FieldsInError());
        Assert.Equal(form, _panel.ShownForm);
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.True(App.Engine.IsSettled);
        Assert.False(App.Engine.Log.Contains("Error 1"));
        Assert.False(App.Engine.Log.Contains("Error 2"));
    }

    [Theory]
    [InlineData(0, "", "userMobileField")]
    [InlineData(0, "userMobileField", "passwordField")]
    [InlineData(1, "", "firstNameField")]
    [InlineData(1, "firstNameField", "lastNameField")]
    [InlineData(1, "firstNameField lastNameField", "mobileField")]
    [InlineData(1, "firstNameField lastNameField mobileField", "createPasswordField")]
    [InlineData(1, "firstNameField lastNameField mobileField createPasswordField", "confirmPasswordField")]
    [InlineData(2, "", "forgotEmailField")]
    [InlineData(3, "", "otpField")]
    [InlineData(4, "resetEmailField", "newPasswordField")]
    [InlineData(4, "resetEmailField newPasswordField", "rePasswordField")]
    public void The_first_empty_field_alone_is_marked_and_no_message_shows(int form, string filled, string marked)
    {
        U.ActivePanel(form);
        App.RunFrames(1);
        foreach (var name in filled.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            App.Get<TextInput>(name).Text = name == "resetEmailField" ? "ana@example.com" : "0123456789";
        Button[] submits = [U.signInButton, U.creatAccountButton, U.sendCodeButton, U.submitOTPButton, U.resetPwdButton];
        submits[form].Press();
        App.RunFrames(1);
        Assert.Equal([marked], _panel.FieldsInError());
        Label[] lines = [U.signInErrorText, U.signUpErrorText, U.fogotPwdErrorText, U.otpErrorText, U.resetPwdErrorText];
        Assert.All(lines, line => Assert.Equal("", line.Text));
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("abcdefghij")]                          // ten letters pass the length test
    [InlineData("          ")]                          // and so do ten blanks
    public void An_identifier_of_ten_characters_of_any_kind_goes_to_the_server(string identifier)
    {
        _panel.Fill((U.userMobileField, identifier), (U.passwordField, " "));
        _panel.Submit(U.signInButton);
        Assert.Equal("Enter your e-mail or mobile number and your password", U.signInErrorText.Text);   // the server's words
        Assert.True(App.Engine.Log.Contains("Error 2: "));
        Assert.Empty(_panel.FieldsInError());
        Assert.Equal(0, _panel.ShownForm);
    }

    [Theory]
    [InlineData(1, false, "Enter valid email id")]
    [InlineData(2, true, "")]
    [InlineData(4, true, "Must enter a valid email id.")]
    public void An_empty_e_mail_is_marked_or_told_as_each_form_has_it(int form, bool marked, string message)
    {
        U.ActivePanel(form);
        App.RunFrames(1);
        if (form == 1) _panel.FillSignUp(email: "");
        if (form == 4) _panel.Fill((U.newPasswordField, "secret123"), (U.rePasswordField, "secret123"));
        TextInput email = form switch { 1 => U.emailIdField, 2 => U.forgotEmailField, _ => U.resetEmailField };
        Label line = form switch { 1 => U.signUpErrorText, 2 => U.fogotPwdErrorText, _ => U.resetPwdErrorText };
        Button submit = form switch { 1 => U.creatAccountButton, 2 => U.sendCodeButton, _ => U.resetPwdButton };
        submit.Press();
        App.RunFrames(1);
        Assert.Equal(marked ? [email.SceneObject.Name] : [], _panel.FieldsInError());
        Assert.Equal(message, line.Text);
    }

    [Fact]
    public void Selecting_a_sign_in_or_sign_up_field_clears_its_look_and_the_error_line_but_other_fields_clear_nothing()
    {
        var ui = UiSystem.Of(App.Engine);
        U.signInButton.Press();                             // both empty: the identifier is marked
        U.signInErrorText.Text = "Enter valid mobile number";
        ui.SetSelected(U.userMobileField.SceneObject);
        Assert.Equal("Normal", _panel.LastLook(U.userMobileField));
        Assert.Equal("", U.signInErrorText.Text);

        U.ActivePanel(1);
        App.RunFrames(1);
        U.signUpErrorText.Text = "Please agree with terms and conditions";
        U.termsToggle.IsOn = true;
        Assert.Equal("", U.signUpErrorText.Text);
        U.signUpErrorText.Text = "Enter valid email id";
        ui.SetSelected(U.confirmPasswordField.SceneObject);
        Assert.Equal("", U.signUpErrorText.Text);

        U.ActivePanel(2);
        App.RunFrames(1);
        U.sendCodeButton.Press();
        U.fogotPwdErrorText.Text = "Enter valid email";
        ui.SetSelected(U.forgotEmailField.SceneObject);
        Assert.Equal("Error", _panel.LastLook(U.forgotEmailField));
        Assert.Equal("Enter valid email", U.fogotPwdErrorText.Text);
    }

    [Fact]
    public void A_wrong_code_message_stays_until_something_clears_it()
    {
        U.ActivePanel(3);
        App.RunFrames(1);
        _panel.Fill((U.otpField, "k3v9a"));
        _panel.Submit(U.submitOTPButton);                   // no code was ever sent: nothing matches
        UiSystem.Of(App.Engine).SetSelected(U.otpField.SceneObject);
        App.RunSeconds(3);
        Assert.Equal("Please enter correct OTP", U.otpErrorText.Text);
        Assert.Equal(3, _panel.ShownForm);
        Assert.True(App.Engine.Log.Contains("OTP Field text= "));
        Assert.False(App.Engine.Log.Contains("k3v9a"));
    }

    [Fact]
    public void The_reset_form_keeps_an_earlier_message_while_its_request_runs()
    {
        U.ActivePanel(4);
        App.RunFrames(1);
        _panel.Fill((U.resetEmailField, "ana@example.com"), (U.newPasswordField, "secret123"), (U.rePasswordField, "secret124"));
        U.resetPwdButton.Press();
        U.rePasswordField.Text = "secret123";
        U.resetPwdButton.Press();
        Assert.True(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.Equal("Password and confirm password must be same", U.resetPwdErrorText.Text);
        App.RunUntil(() => !_panel.Shell.loadingPanel.ActiveSelf);
        Assert.Equal("Enter the code from the mail", U.resetPwdErrorText.Text);     // no code was sent for the account
    }

    [Fact]
    public void Sub_panel_indices_outside_the_five_hide_them_all()
    {
        U.ActivePanel(4);
        Assert.Equal(4, _panel.ShownForm);
        U.ActivePanel(5);
        Assert.DoesNotContain(U.userPanels, p => p.ActiveSelf);
        U.ActivePanel(-1);
        Assert.DoesNotContain(U.userPanels, p => p.ActiveSelf);
    }
}

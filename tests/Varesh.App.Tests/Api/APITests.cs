using System.Collections;
using Varesh.App.Accounts;
using Varesh.App.Api;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Runtime.Logging;

namespace Varesh.App.Tests.Api;

public sealed class APITests : IDisposable
{
    private const string Password = "correct horse 42";

    private readonly CatalogueApp _c = new(shipped: 1);
    private Label _errorText = null!;

    public void Dispose() => _c.Dispose();

    private UIManager Shell => UIManager.instance;

    private Runtime.Storage.Preferences Prefs => _c.App.Engine.Preferences;

    private void Start()
    {
        _c.Server.Serve([]);
        _c.StartAndSettle();
        _errorText = _c.App.Scene.CreateObject("errorText").AddComponent<Label>();
        // The account screens' five sub-panels, when the scene has none of its own yet.
        var accounts = UserManager.instance;
        while (accounts.userPanels.Count < 5) accounts.userPanels.Add(_c.App.Scene.CreateObject("UserPanel" + accounts.userPanels.Count));
    }

    /// <summary>Runs a catalogue task on the shell until it ends.</summary>
    private void Run(IEnumerator task)
    {
        var handle = Shell.StartTask(task);
        _c.App.RunUntil(() => handle.IsDone);
    }

    /// <summary>Runs an account request as a screen does: under the loading overlay, until it ends.</summary>
    private void Run(Func<UserManager, Runtime.Tasks.TaskHandle> request)
    {
        Shell.loadingPanel.SetActive(true);
        var handle = request(UserManager.instance);
        _c.App.RunUntil(() => handle.IsDone);
    }

    private void AssertSwitchesTo(int userPanel)
    {
        _c.App.RunSeconds(1.9);
        Assert.True(Shell.successPanel.ActiveSelf);
        _c.App.RunSeconds(0.2);
        Assert.False(Shell.successPanel.ActiveSelf);
        Assert.True(UserManager.instance.userPanels[userPanel].ActiveSelf);
    }

    private string SuccessMessage => Shell.successPanel.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    private void AssertNoSecretLogged(params string[] secrets) =>
        Assert.DoesNotContain(_c.Log, e => secrets.Any(s => e.Text.Contains(s, StringComparison.Ordinal)));

    private Func<UserManager, Runtime.Tasks.TaskHandle> SignUp(string email = "ana@example.org", string mobile = "0712345678") =>
        a => a.SendSignUp("Ana", "Lee", mobile, email, Password, _errorText);

    [Fact]
    public async Task Registration_succeeds_once_and_then_finds_the_visitor_already_there()
    {
        await _c.UseRealServerAsync();
        Start();
        Run(SignUp());
        Assert.False(Shell.loadingPanel.ActiveSelf);
        Assert.True(Shell.successPanel.ActiveSelf);
        Assert.Equal("Registered Successfully", SuccessMessage);
        Assert.Contains(_c.Lines, l => l.StartsWith("<color=pink>Response </color>", StringComparison.Ordinal) && l.Contains("Registration successfully done"));
        AssertSwitchesTo(0);

        Run(SignUp());
        Assert.Equal("User already exist", _errorText.Text);
        Assert.False(Shell.loadingPanel.ActiveSelf);
        Assert.False(Shell.successPanel.ActiveSelf);
        AssertNoSecretLogged(Password);
    }

    [Fact]
    public async Task Sign_in_stores_the_user_and_hands_over_with_the_overlay_still_up()
    {
        await _c.UseRealServerAsync();
        Start();
        Run(SignUp());
        var results = new List<bool>();

        Run(a => a.SendSignIn("ana@example.org", Password, _errorText, results.Add));

        Assert.Equal([true], results);
        Assert.True(Shell.loadingPanel.ActiveSelf);
        Assert.Matches("^[1-9][0-9]*$", Prefs.GetString("UserId"));
        Assert.Equal(("Ana", "Ana", "Lee"), (Prefs.GetString("UserName"), Prefs.GetString("FirstName"), Prefs.GetString("LastName")));
        Assert.Contains("User Id: " + Prefs.GetString("UserId"), _c.Lines);
        Assert.Contains("F Name: Ana", _c.Lines);
        Assert.Equal("", _errorText.Text);
        AssertNoSecretLogged(Password);
    }

    [Fact]
    public async Task A_wrong_password_is_told_in_the_servers_words_and_stores_nothing()
    {
        await _c.UseRealServerAsync();
        Start();
        Run(SignUp());
        var results = new List<bool>();

        Run(a => a.SendSignIn("ana@example.org", "wrong password", _errorText, results.Add));

        Assert.Empty(results);
        Assert.Equal("Wrong e-mail, mobile number or password", _errorText.Text);
        Assert.False(Shell.loadingPanel.ActiveSelf);
        Assert.False(Prefs.HasKey("UserId"));
        Assert.Contains(_c.Lines, l => l.StartsWith("Error 2: ", StringComparison.Ordinal) && l.Length > "Error 2: ".Length);
    }

    [Fact]
    public async Task A_one_time_code_is_mailed_and_only_its_digest_kept_then_the_password_can_be_reset()
    {
        await _c.UseRealServerAsync();
        Start();
        Run(SignUp());
        _c.App.RunSeconds(2.1);

        Run(a => a.SendCode("ana@example.org", "483920", _errorText));
        Assert.Equal("OTP Sent Successfully", SuccessMessage);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("483920"u8)), Prefs.GetString("UserOTP"));
        Assert.Equal("", Prefs.GetString("OtpOnUserId"));               // the reply names no account
        Assert.Contains("OTP Response: ", _c.Lines);
        var mailed = System.Text.RegularExpressions.Regex.Match(_c.RealServer!.Outbox().Single().Text, @"^\s+([a-z0-9]{6})\s*$", System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
        Assert.NotEqual("", mailed);
        AssertSwitchesTo(3);

        var verified = new List<bool>();
        Run(a => a.SendCodeCheck("ana@example.org", mailed, _errorText, verified.Add));
        Assert.Equal([true], verified);
        Assert.True(Shell.loadingPanel.ActiveSelf);
        Run(a => a.SendPasswordReset("ana@example.org", "a brand new one", _errorText));
        Assert.Equal("Enter the code from the mail", _errorText.Text);
        Run(a => a.SendPasswordReset("ana@example.org", "a brand new one", _errorText, mailed));
        Assert.Equal("Password Set Successfully", SuccessMessage);
        AssertSwitchesTo(0);
        var results = new List<bool>();
        Run(a => a.SendSignIn("ana@example.org", "a brand new one", _errorText, results.Add));
        Assert.Equal([true], results);
        AssertNoSecretLogged("483920", mailed, Password, "a brand new one");
    }

    [Fact]
    public async Task A_code_for_nobody_reads_as_sent_and_unlocks_no_reset()
    {
        await _c.UseRealServerAsync();
        Start();

        Run(a => a.SendCode("nobody@example.org", "111222", _errorText));
        Assert.Equal("OTP Sent Successfully", SuccessMessage);
        Assert.Equal("", Prefs.GetString("OtpOnUserId"));
        Assert.Empty(_c.RealServer!.Outbox());
        AssertSwitchesTo(3);

        Run(a => a.SendPasswordReset("nobody@example.org", "another password", _errorText, "111222"));
        Assert.Equal("Wrong code; check the mail and try again", _errorText.Text);
        Assert.False(Shell.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("secret-ish 4242", "secret-ish 4242")]
    [InlineData("Could not mail 111222 to you", "Check your credentials")] // the code the app sent is never shown back
    public void A_refused_code_request_shows_the_servers_reason_without_logging_the_reply(string message, string shown)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/send_otp.php", LoopbackReply.Text($$"""{"status":"failure","message":"{{message}}"}"""));

        Run(a => a.SendCode("ana@example.org", "111222", _errorText));

        Assert.Equal(shown, _errorText.Text);
        Assert.Contains("Error 2: ", _c.Lines);
        Assert.DoesNotContain(_c.Lines, l => l.Contains(message, StringComparison.Ordinal));
        Assert.False(Prefs.HasKey("UserOTP"));
    }

    public static TheoryData<string, string> AccountTasks => new()
    {
        { "sign-in", "login.php" },
        { "registration", "register.php" },
        { "one-time code", "send_otp.php" },
        { "password reset", "reset_password.php" },
        { "code check", "verify_otp.php" },
    };

    private Func<UserManager, Runtime.Tasks.TaskHandle> AccountTask(string endpoint) => endpoint switch
    {
        "login.php" => a => a.SendSignIn("ana@example.org", Password, _errorText, _ => throw new InvalidOperationException("no success expected")),
        "register.php" => SignUp(),
        "send_otp.php" => a => a.SendCode("ana@example.org", "483920", _errorText),
        "verify_otp.php" => a => a.SendCodeCheck("ana@example.org", "483920", _errorText, _ => throw new InvalidOperationException("no success expected")),
        _ => a => a.SendPasswordReset("ana@example.org", Password, _errorText),
    };

    [Theory]
    [MemberData(nameof(AccountTasks))]
    public void A_failed_request_asks_to_check_the_connection(string what, string endpoint)
    {
        Start();
        foreach (var fault in new[] { LoopbackReply.Text("oops", 500, "Internal Server Error"), LoopbackReply.Drop("{\"status\":\"1\"}"u8.ToArray(), 3) })
        {
            _errorText.Text = "";
            _c.Server.Http.Map("/varesh/api/user/" + endpoint, fault);
            Run(AccountTask(endpoint));

            Assert.Equal("Check your internet connection", _errorText.Text);
            Assert.False(Shell.loadingPanel.ActiveSelf, what);
            Assert.False(Shell.successPanel.ActiveSelf);
        }
        Assert.Contains("Error 1: HTTP/1.1 500 Internal Server Error", _c.Lines);
        Assert.Equal(2, _c.Lines.Count(l => l.StartsWith("Error 1: ", StringComparison.Ordinal)));
        Assert.False(Prefs.HasKey("UserId") || Prefs.HasKey("UserOTP"));
    }

    [Theory]
    [MemberData(nameof(AccountTasks))]
    public void A_rate_limited_request_asks_to_wait_a_little(string what, string endpoint)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/" + endpoint, LoopbackReply.Text("""{"status":"failure","message":"Too many requests; try again later"}""", 429, "Too Many Requests"));
        Run(AccountTask(endpoint));

        Assert.True("Too many tries. Wait a little and try again." == _errorText.Text, what);
        Assert.Contains("Error 1: HTTP/1.1 429 Too Many Requests", _c.Lines);
        Assert.False(Shell.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("register.php", """{"status":"failure","message":"Choose a password of 8 to 256 characters"}""", "Choose a password of 8 to 256 characters")]
    [InlineData("reset_password.php", """{"status":"failure","message":" Enter the code from the mail "}""", "Enter the code from the mail")]
    [InlineData("login.php", """{"status":"failure","message":"Wrong e-mail, mobile number or password"}""", "Wrong e-mail, mobile number or password")]
    [InlineData("login.php", "Invalid login", "Check your credentials")]
    [InlineData("login.php", """{"status":"failure"}""", "Check your credentials")]
    [InlineData("register.php", """{"status":"failure","message":"<b>Fatal error</b> in db.php"}""", "Check your credentials")]
    [InlineData("reset_password.php", """{"status":"failure","message":"0"}""", "Check your credentials")]
    public void A_refusal_shows_the_reason_the_server_wrote_for_people_or_else_the_plain_words(string endpoint, string reply, string shown)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/" + endpoint, LoopbackReply.Text(reply));
        Run(AccountTask(endpoint));

        Assert.Equal(shown, _errorText.Text);
        Assert.Contains(_c.Lines, l => l.StartsWith("Error 2: ", StringComparison.Ordinal));
        Assert.False(Shell.loadingPanel.ActiveSelf);
        Assert.False(Shell.successPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("login.php", "Login successfully <br/><b>Warning</b>: mysqli_fetch_assoc()")]
    [InlineData("send_otp.php", "OTP send successfully, but the mailer said: <pre>...")]
    public void A_success_phrase_around_a_reply_that_is_not_JSON_takes_the_overlay_down(string endpoint, string reply)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/" + endpoint, LoopbackReply.Text(reply));
        Run(AccountTask(endpoint));

        Assert.Equal("Check your credentials", _errorText.Text);
        Assert.False(Shell.loadingPanel.ActiveSelf);
        Assert.False(Shell.successPanel.ActiveSelf);
        Assert.False(Prefs.HasKey("UserId") || Prefs.HasKey("UserOTP") || Prefs.HasKey("OtpOnUserId"));
    }

    [Fact]
    public void The_phrases_are_found_anywhere_in_the_reply_and_registration_success_wins_over_already_registered()
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/register.php", LoopbackReply.Text("Registration successfully done; you were already registered"));
        _c.Server.Http.Map("/varesh/api/user/login.php", LoopbackReply.Text("""{"status":"0","message":"Login successfully","data":{"id":"7","fname":"Bo"}}"""));
        Run(SignUp());
        Assert.Equal("Registered Successfully", SuccessMessage);

        var results = new List<bool>();
        Run(a => a.SendSignIn("bo@example.org", Password, _errorText, results.Add));
        Assert.Equal([true], results);
        Assert.Equal(("7", ""), (Prefs.GetString("UserId"), Prefs.GetString("LastName")));
    }

    [Theory]
    [InlineData("483920", true, "")]
    [InlineData("483921", false, "Please enter correct OTP")]
    [InlineData("483920 ", false, "Please enter correct OTP")]
    public void A_server_without_the_code_check_is_answered_by_the_stored_digest(string typed, bool verified, string message)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/send_otp.php", LoopbackReply.Text("""{"status":"success","message":"OTP send successfully","data":{"id":"7"}}"""));
        Run(a => a.SendCode("ana@example.org", "483920", _errorText));
        _errorText.Text = "";
        var results = new List<bool>();

        Run(a => a.SendCodeCheck("ana@example.org", typed, _errorText, results.Add));

        Assert.Equal(verified, results.SequenceEqual([true]));
        Assert.Equal(message, _errorText.Text);
        Assert.Equal(verified, Shell.loadingPanel.ActiveSelf);
        Assert.Equal(1, _c.Server.Requests("/varesh/api/user/verify_otp.php"));
        Assert.DoesNotContain(_c.Lines, l => l.StartsWith("Error 1: ", StringComparison.Ordinal));
        AssertNoSecretLogged("483920", Prefs.GetString("UserOTP"));
    }

    [Theory]
    [InlineData("""{"status":"failure","message":"Wrong code; check the mail and try again"}""", "Please enter correct OTP")]
    [InlineData("""{"status":"failure","message":"No code is waiting, or it has expired: ask for a new code"}""", "No code is waiting, or it has expired: ask for a new code")]
    [InlineData("not json: ask for a new code", "Please enter correct OTP")]
    public void A_refused_code_is_told_in_the_server_s_words_only_when_a_new_code_is_needed(string reply, string message)
    {
        Start();
        _c.Server.Http.Map("/varesh/api/user/verify_otp.php", LoopbackReply.Text(reply));

        Run(a => a.SendCodeCheck("ana@example.org", "483920", _errorText, _ => throw new InvalidOperationException("no success expected")));

        Assert.Equal(message, _errorText.Text);
        Assert.False(Shell.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void Each_account_form_carries_its_fields_in_order_unchanged()
    {
        Start();
        foreach (var endpoint in new[] { "login.php", "register.php", "send_otp.php", "verify_otp.php", "reset_password.php" })
            _c.Server.Http.Map("/varesh/api/user/" + endpoint, LoopbackReply.Text("no"));
        Run(a => a.SendSignIn("a+b@example.org", "p&q=r", _errorText, _ => { }));
        Run(a => a.SendSignUp("Ana", "Lee Jr", "+44 7700", "a@example.org", "p&q", _errorText));
        Run(a => a.SendCode("a@example.org", "0042", _errorText));
        Run(a => a.SendCodeCheck("a@example.org", "k3x9q2", _errorText, _ => { }));
        Run(a => a.SendPasswordReset("a@example.org", "new one", _errorText));
        Run(a => a.SendPasswordReset("a@example.org", "new one", _errorText, "k3x9q2"));

        var bodies = _c.Server.Http.Received.Where(r => r.Target.StartsWith("/varesh/api/user/", StringComparison.Ordinal)).Select(r => (r.Target, r.BodyText));
        Assert.Equal(
        [
            ("/varesh/api/user/login.php", "email=a%2Bb%40example.org&password=p%26q%3Dr"),
            ("/varesh/api/user/register.php", "fname=Ana&lname=Lee+Jr&mobile=%2B44+7700&email=a%40example.org&password=p%26q"),
            ("/varesh/api/user/send_otp.php", "email=a%40example.org&otp=0042"),
            ("/varesh/api/user/verify_otp.php", "email=a%40example.org&otp=k3x9q2"),
            ("/varesh/api/user/reset_password.php", "mobile=a%40example.org&password=new+one"),
            ("/varesh/api/user/reset_password.php", "mobile=a%40example.org&password=new+one&otp=k3x9q2"),
        ], bodies);
    }

    [Fact]
    public void The_product_list_names_the_signed_in_user_or_0()
    {
        Start();
        Run(API.GetAllBundles(_c.App.Engine, _ => { }));
        Prefs.SetString("UserId", "42");
        Run(API.GetAllBundles(_c.App.Engine, _ => { }));
        Assert.Equal(["uid=0", "uid=0", "uid=42"], _c.Server.ListForms);
    }

    [Fact]
    public void A_failed_product_list_reports_false_and_leaves_the_server_catalogue_as_it_was()
    {
        Start();
        var before = _c.Xml.tempBundleDatabase.bundleList;
        _c.Server.Http.Map(CatalogueServer.ListPath, LoopbackReply.Text("nope", 500, "Internal Server Error"));
        var results = new List<ProductListOutcome>();
        Run(API.GetAllBundles(_c.App.Engine, results.Add));

        Assert.Equal([false], results.Select(r => r.Records is not null));
        Assert.Equal(ListRefusal.NotUsable, results.Single().Refusal);
        Assert.Same(before, _c.Xml.tempBundleDatabase.bundleList);
        Assert.Contains("Error 1: HTTP/1.1 500 Internal Server Error", _c.Lines);
    }

    [Fact]
    public void Saved_thumbnails_replace_the_file_and_a_failed_write_does_not_call_back()
    {
        Start();
        var saves = 0;
        var path = Path.Combine(_c.Store, "Thumbnails", "8.png");

        Assert.True(API.SaveTexture(_c.App.Engine, Picture(1), "8", () => saves++));
        Assert.True(API.SaveTexture(_c.App.Engine, Picture(2), "8", () => saves++));
        Assert.Equal(2, saves);
        Assert.Equal(ShippedCatalogue.Colour(2), Varesh.Content.Imaging.PictureCodec.Decode(File.ReadAllBytes(path))!.GetPixel(0, 0));
        Assert.Contains("Saved Thumbs to: " + path.Replace('/', '\\'), _c.Lines);

        Directory.CreateDirectory(Path.Combine(_c.Store, "Thumbnails", "9.png"));
        Assert.False(API.SaveTexture(_c.App.Engine, Picture(3), "9", () => saves++));
        Assert.False(API.SaveTexture(_c.App.Engine, Picture(3), "../escape", () => saves++));
        Assert.Equal(2, saves);
        Assert.False(File.Exists(Path.Combine(_c.Store, "escape.png")));
        var warnings = _c.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Contains("Failed To Save Texture to: " + Path.Combine(_c.Store, "Thumbnails", "9.png").Replace('/', '\\'), warnings);
        Assert.Contains(warnings, w => w.StartsWith(" Save Texture Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_thumbnail_download_logs_the_error_alone_and_reports_only_the_failure()
    {
        Start();
        var results = new List<bool>();
        Run(API.GetTexture(_c.App.Engine, _c.Server.Http.Url("/missing.png"), "4", results.Add));
        Run(API.GetTexture(_c.App.Engine, "ftp://127.0.0.1/thumb.png", "4", results.Add));

        Assert.Equal([false, false], results);
        Assert.Contains("HTTP/1.1 404 Not Found", _c.Lines);
        Assert.DoesNotContain("Inside Image Saved", _c.Lines);
        Assert.False(File.Exists(Path.Combine(_c.Store, "Thumbnails", "4.png")));
    }

    [Fact]
    public void A_thumbnail_at_the_largest_accepted_size_is_decoded_and_stored_at_the_stored_size()
    {
        Start();
        _c.Server.Http.Map("/large.png", LoopbackReply.Bytes(Varesh.Testing.PictureSamples.BlankPng(2048, 1024), "image/png"));
        var results = new List<bool>();
        Run(API.GetTexture(_c.App.Engine, _c.Server.Http.Url("/large.png"), "5", results.Add));

        Assert.Equal([true], results);
        Assert.True(Varesh.Content.Imaging.PictureCodec.TryReadSize(File.ReadAllBytes(Path.Combine(_c.Store, "Thumbnails", "5.png")), out var width, out var height));
        Assert.Equal((CatalogueLimits.StoredThumbnailSide, CatalogueLimits.StoredThumbnailSide / 2), (width, height));
    }

    private static Varesh.Content.Imaging.Picture Picture(int colour) =>
        Varesh.Content.Imaging.PictureCodec.Decode(ShippedCatalogue.Png(ShippedCatalogue.Colour(colour)))!;
}

using System.Collections;
using Varesh.App.Api;
using Varesh.App.Tests.Catalogue.Support;

namespace Varesh.App.Tests.Api;

/// <summary>The client's outcomes on their own: what each reply comes to, with no screen touched.</summary>
public sealed class OutcomeTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 1);

    public OutcomeTests()
    {
        _c.Server.Serve([]);
        _c.StartAndSettle();
    }

    public void Dispose() => _c.Dispose();

    private Runtime.Hosting.Engine Engine => _c.App.Engine;

    private T Run<T>(Func<Action<T>, IEnumerator> task)
    {
        var outcomes = new List<T>();
        var handle = UIManager.instance.StartTask(task(outcomes.Add));
        _c.App.RunUntil(() => handle.IsDone);
        return Assert.Single(outcomes);
    }

    public static TheoryData<string, LoopbackReply, string?> AccountReplies => new()
    {
        { "login.php", LoopbackReply.Text("""{"message":"Login successfully","data":{"id":"7","fname":"Bo"}}"""), null },
        { "login.php", LoopbackReply.Text("""{"status":"failure","message":"Wrong e-mail, mobile number or password"}"""), "Wrong e-mail, mobile number or password" },
        { "login.php", LoopbackReply.Text("Invalid login"), "Check your credentials" },
        { "login.php", LoopbackReply.Text("oops", 500, "Internal Server Error"), "Check your internet connection" },
        { "register.php", LoopbackReply.Text("Registration successfully done"), null },
        { "register.php", LoopbackReply.Text("You are already registered"), "User already exist" },
        { "send_otp.php", LoopbackReply.Text("""{"message":"OTP send successfully","data":{"id":"7"}}"""), null },
        { "reset_password.php", LoopbackReply.Text("slow down", 429, "Too Many Requests"), "Too many tries. Wait a little and try again." },
        { "verify_otp.php", LoopbackReply.Text("""{"message":"Wrong code"}"""), "Please enter correct OTP" },
    };

    private IEnumerator Request(string endpoint, Action<AccountOutcome> done) => endpoint switch
    {
        "login.php" => API.SignInEnumerator(Engine, "bo@example.org", "pw", done),
        "register.php" => API.SignUpEnumerator(Engine, "Bo", "Lee", "0712345678", "bo@example.org", "pw", done),
        "send_otp.php" => API.SendOTPEnumerator(Engine, "bo@example.org", "4839", done),
        "verify_otp.php" => API.VerifyOTPEnumerator(Engine, "bo@example.org", "4839", done),
        _ => API.ResetPasswordEnumerator(Engine, "bo@example.org", "pw", done),
    };

    [Theory]
    [MemberData(nameof(AccountReplies))]
    public void An_account_reply_comes_to_acceptance_or_a_refusal_with_its_reason_and_no_screen_changes(string endpoint, LoopbackReply reply, string? refusal)
    {
        _c.Server.Http.Map("/varesh/api/user/" + endpoint, reply);
        var shell = UIManager.instance;
        shell.loadingPanel.SetActive(true);

        var outcome = Run<AccountOutcome>(done => Request(endpoint, done));

        Assert.Equal((refusal is null, refusal), (outcome.IsAccepted, outcome.Refusal));
        Assert.True(shell.loadingPanel.ActiveSelf);
        Assert.False(shell.successPanel.ActiveSelf);
    }

    [Fact]
    public void A_code_check_without_the_server_s_check_is_accepted_only_for_the_code_whose_digest_was_stored()
    {
        _c.Server.Http.Map("/varesh/api/user/verify_otp.php", LoopbackReply.Text("not here", 404, "Not Found"));
        Engine.Preferences.SetString("UserOTP", API.Sha256Hex("4839"));

        Assert.True(Run<AccountOutcome>(done => API.VerifyOTPEnumerator(Engine, "bo@example.org", "4839", done)).IsAccepted);
        Assert.Equal("Please enter correct OTP", Run<AccountOutcome>(done => API.VerifyOTPEnumerator(Engine, "bo@example.org", "4830", done)).Refusal);
    }

    [Fact]
    public void A_product_list_comes_as_the_server_s_records_in_order_and_the_synchroniser_is_not_touched()
    {
        var records = new[] { _c.Server.Record(1, "b"), _c.Server.Record(0, "a") };
        _c.Server.Serve(records);
        var before = _c.Xml.tempBundleDatabase.bundleList;

        var outcome = Run<ProductListOutcome>(done => API.GetAllBundles(Engine, done));

        Assert.Equal(ListRefusal.None, outcome.Refusal);
        Assert.Equal(["2", "1"], outcome.Records!.Select(r => r.id));
        Assert.Equal(["b", "a"], outcome.Records!.Select(r => r.updatetime));
        Assert.Same(before, _c.Xml.tempBundleDatabase.bundleList);
    }

    public static TheoryData<string, LoopbackReply, ListRefusal> ListFaults => new()
    {
        { "an error status", LoopbackReply.Text("nope", 503, "Service Unavailable"), ListRefusal.NotUsable },
        { "no JSON", LoopbackReply.Text("<html>maintenance</html>"), ListRefusal.NotUsable },
        { "a failure the server reports", LoopbackReply.Text("""{"status":false,"message":"db down","data":[]}"""), ListRefusal.NotUsable },
        { "no list", LoopbackReply.Text("""{"status":true}"""), ListRefusal.NotUsable },
    };

    [Theory]
    [MemberData(nameof(ListFaults))]
    public void A_product_list_that_cannot_be_taken_is_refused_with_why(string what, LoopbackReply reply, ListRefusal why)
    {
        _c.Server.Http.Map(CatalogueServer.ListPath, reply);

        var outcome = Run<ProductListOutcome>(done => API.GetAllBundles(Engine, done));

        Assert.True(outcome.Records is null, what);
        Assert.Equal(why, outcome.Refusal);
    }

    [Fact]
    public void A_product_list_from_a_server_that_is_not_there_is_refused_as_unreachable()
    {
        _c.Server.Http.Dispose();

        Assert.Equal(ListRefusal.Unreachable, Run<ProductListOutcome>(done => API.GetAllBundles(Engine, done)).Refusal);
    }
}

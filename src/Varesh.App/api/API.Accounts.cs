using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Varesh.Runtime.Net;

namespace Varesh.App.Api;

/// <summary>The account requests: each posts one form and hands its caller the outcome.</summary>
public static partial class API
{
    private const string NoConnection = "Check your internet connection";
    private const string BadCredentials = "Check your credentials";
    // A silent server is not a network problem: the visitor should not go checking their Wi-Fi.
    private const string NotAnswering = "The server did not answer. Try again.";
    // A rate limit is no network problem either: trying again at once would only be refused again.
    private const string TooManyTries = "Too many tries. Wait a little and try again.";
    private const string ResponsePrefix = "<color=pink>Response </color>";
    private const string WrongCode = "Please enter correct OTP";
    private const string NewCodeNeeded = "ask for a new code";

    /// <summary>An accepted sign-in has stored the user's id and names before <paramref name="outcome"/> hears of it.</summary>
    public static IEnumerator SignInEnumerator(Engine engine, string emailId, string password, Action<AccountOutcome> outcome) =>
        AccountRequest(engine, "login.php", [("email", emailId), ("password", password)], "Login successfully", outcome, reply =>
        {
            // A success phrase around a body that is no JSON object is a server fault, not a sign-in.
            if (!TryParseUser(reply, out var user)) return Refuse(engine, "Error 2: " + reply, reply);
            engine.Log.Info("User Id: " + user.data.id);
            engine.Log.Info("F Name: " + user.data.fname);
            var prefs = engine.Preferences;
            prefs.SetString(PrefKeys.UserId, user.data.id ?? "");
            prefs.SetString(PrefKeys.UserName, user.data.fname ?? "");
            prefs.SetString(PrefKeys.FirstName, user.data.fname ?? "");
            prefs.SetString(PrefKeys.LastName, user.data.lname ?? "");
            return AccountOutcome.Accepted;
        });

    public static IEnumerator SignUpEnumerator(Engine engine, string firstName, string lastName, string mobileNo, string emailId, string password, Action<AccountOutcome> outcome) =>
        AccountRequest(engine, "register.php", [("fname", firstName), ("lname", lastName), ("mobile", mobileNo), ("email", emailId), ("password", password)],
            "Registration successfully done", outcome, reply =>
            {
                engine.Log.Info(ResponsePrefix + reply);
                return AccountOutcome.Accepted;
            },
            otherwise: reply =>
            {
                if (!reply.Contains("already registered", StringComparison.Ordinal)) return Refuse(engine, "Error 2: " + reply, reply);
                engine.Log.Info(ResponsePrefix + reply);
                return AccountOutcome.Refused("User already exist");
            });

    /// <summary>Neither the code nor the reply is ever logged; only the code's digest is kept, once the server has accepted it.</summary>
    public static IEnumerator SendOTPEnumerator(Engine engine, string userEmail, string otp, Action<AccountOutcome> outcome) =>
        AccountRequest(engine, "send_otp.php", [("email", userEmail), ("otp", otp)], "OTP send successfully", outcome, reply =>
        {
            engine.Log.Info("OTP Response: ");
            if (!TryParseUser(reply, out var user)) return Refuse(engine, "Error 2: ", reply, otp);
            var prefs = engine.Preferences;
            prefs.SetString(PrefKeys.OtpOnUserId, user.data.id ?? "");
            prefs.SetString(PrefKeys.UserOTP, Sha256Hex(otp));
            return AccountOutcome.Accepted;
        },
        otherwise: reply =>
        {
            engine.Log.Info("OTP Response: ");
            return Refuse(engine, "Error 2: ", reply, otp);
        });

    /// <summary>
    /// Asks the server whether <paramref name="otp"/> is the code it mailed to <paramref name="userEmail"/>.
    /// A server without the check (404) is answered by the stored digest instead. Neither the code
    /// nor its digest is logged.
    /// </summary>
    public static IEnumerator VerifyOTPEnumerator(Engine engine, string userEmail, string otp, Action<AccountOutcome> outcome) =>
        AccountRequest(engine, "verify_otp.php", [("email", userEmail), ("otp", otp)], "OTP verified successfully", outcome, _ => AccountOutcome.Accepted,
            otherwise: reply =>
            {
                engine.Log.Info("Error 2: " + reply);
                // A code that can no longer work needs a new one, and the server's words say so.
                var reason = TryParseUser(reply, out var refusal) ? refusal.message : null;
                return AccountOutcome.Refused(reason is not null && reason.Contains(NewCodeNeeded, StringComparison.Ordinal) ? reason : WrongCode);
            },
            whenMissing: () => OtpDigest.Matches(otp, engine.Preferences.GetString(PrefKeys.UserOTP)) ? AccountOutcome.Accepted : AccountOutcome.Refused(WrongCode));

    /// <param name="otp">The mailed code that the OTP Panel verified; servers that check it refuse a reset without it.</param>
    public static IEnumerator ResetPasswordEnumerator(Engine engine, string mobileNo, string password, Action<AccountOutcome> outcome, string? otp = null) =>
        AccountRequest(engine, "reset_password.php", [("mobile", mobileNo), ("password", password), ("otp", otp)], "Password reset successfully", outcome, reply =>
        {
            engine.Log.Info(ResponsePrefix + reply);
            return AccountOutcome.Accepted;
        });

    /// <summary>64 lower-case hexadecimal digits of the SHA-256 of the text's UTF-8 bytes.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Posts the <paramref name="fields"/> that have a value to an account endpoint and hands
    /// <paramref name="outcome"/> what came of it. A reply holding <paramref name="successPhrase"/>
    /// is judged by <paramref name="onSuccess"/>, any other by <paramref name="otherwise"/> (by
    /// default refused, the reply logged); a failed request is refused here, and a 404 judged by
    /// <paramref name="whenMissing"/> when there is one.
    /// </summary>
    private static IEnumerator AccountRequest(Engine engine, string endpoint, (string Name, string? Value)[] fields, string successPhrase, Action<AccountOutcome> outcome,
        Func<string, AccountOutcome> onSuccess, Func<string, AccountOutcome>? otherwise = null, Func<AccountOutcome>? whenMissing = null)
    {
        var form = new HttpForm();
        foreach (var (name, value) in fields)
            if (value is not null) form.Add(name, value);
        var request = engine.Http.PostForm(Constraints.baseURL + endpoint, form);
        try
        {
            yield return request.Send();
            outcome(Judge(engine, request, successPhrase, onSuccess, otherwise, whenMissing));
        }
        finally
        {
            request.Dispose();
        }
    }

    private static AccountOutcome Judge(Engine engine, HttpRequest request, string successPhrase,
        Func<string, AccountOutcome> onSuccess, Func<string, AccountOutcome>? otherwise, Func<AccountOutcome>? whenMissing)
    {
        if (whenMissing is not null && !request.IsTransportError && request.StatusCode == 404) return whenMissing();
        if (Failed(request))
        {
            engine.Log.Info("Error 1: " + request.Error);
            return AccountOutcome.Refused(request.TimedOut ? NotAnswering : request.IsHttpError && request.StatusCode == 429 ? TooManyTries : NoConnection);
        }
        var reply = request.Text ?? "";
        if (reply.Contains(successPhrase, StringComparison.Ordinal)) return onSuccess(reply);
        return otherwise is not null ? otherwise(reply) : Refuse(engine, "Error 2: " + reply, reply);
    }

    /// <summary>Logs the refusal; the visitor reads the reason the server gave, or the plain words when it gave none.</summary>
    private static AccountOutcome Refuse(Engine engine, string logLine, string reply, string? secret = null)
    {
        engine.Log.Info(logLine);
        return AccountOutcome.Refused(RefusalReason.Of(reply, secret) ?? BadCredentials);
    }

    private static bool TryParseUser(string reply, out UserInfo user)
    {
        try
        {
            user = UserInfo.DataFromJSON(reply);
            return true;
        }
        catch (JsonException)
        {
            user = new UserInfo();
            return false;
        }
    }
}

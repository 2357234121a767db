using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Varesh.App.Accounts;
using Varesh.App.Catalogue;
using Varesh.Runtime.Net;

namespace Varesh.App.Api;

/// <summary>The account requests: each posts one form and acts on the calling screen with the reply.</summary>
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

    public static IEnumerator SignInEnumerator(string emailId, string password, Label errorText, Action<bool> isSuccess) =>
        AccountRequest("login.php", [("email", emailId), ("password", password)], "Login successfully", errorText, reply =>
        {
            // A success phrase around a body that is no JSON object is a server fault, not a sign-in.
            if (!TryParseUser(reply, out var user))
            {
                Refuse(errorText, "Error 2: " + reply, reply);
                return;
            }
            var log = ShellEngine.Log;
            log.Info("User Id: " + user.data.id);
            log.Info("F Name: " + user.data.fname);
            var prefs = ShellEngine.Preferences;
            prefs.SetString(PrefKeys.UserId, user.data.id ?? "");
            prefs.SetString(PrefKeys.UserName, user.data.fname ?? "");
            prefs.SetString(PrefKeys.FirstName, user.data.fname ?? "");
            prefs.SetString(PrefKeys.LastName, user.data.lname ?? "");
            // The loading overlay stays: the caller's completion takes over from here.
            isSuccess(true);
        });

    public static IEnumerator SignUpEnumerator(string firstName, string lastName, string mobileNo, string emailId, string password, Label errorText) =>
        AccountRequest("register.php", [("fname", firstName), ("lname", lastName), ("mobile", mobileNo), ("email", emailId), ("password", password)],
            "Registration successfully done", errorText, reply =>
            {
                ShellEngine.Log.Info(ResponsePrefix + reply);
                Succeed("Registered Successfully", userPanel: AccountPanel.SignIn);
            },
            otherwise: reply =>
            {
                if (!reply.Contains("already registered", StringComparison.Ordinal))
                {
                    Refuse(errorText, "Error 2: " + reply, reply);
                    return;
                }
                ShellEngine.Log.Info(ResponsePrefix + reply);
                UIManager.instance.loadingPanel.SetActive(false);
                errorText.Text = "User already exist";
            });

    /// <summary>Neither the code nor the reply is ever logged; only the code's digest is kept.</summary>
    public static IEnumerator SendOTPEnumerator(string userEmail, string otp, Label errorText) =>
        AccountRequest("send_otp.php", [("email", userEmail), ("otp", otp)], "OTP send successfully", errorText, reply =>
        {
            ShellEngine.Log.Info("OTP Response: ");
            if (!TryParseUser(reply, out var user))
            {
                Refuse(errorText, "Error 2: ", reply, otp);
                return;
            }
            var prefs = ShellEngine.Preferences;
            prefs.SetString(PrefKeys.OtpOnUserId, user.data.id ?? "");
            prefs.SetString(PrefKeys.UserOTP, Sha256Hex(otp));
            Succeed("OTP Sent Successfully", userPanel: AccountPanel.Otp);
        },
        otherwise: reply =>
        {
            ShellEngine.Log.Info("OTP Response: ");
            Refuse(errorText, "Error 2: ", reply, otp);
        });

    /// <summary>
    /// Asks the server whether <paramref name="otp"/> is the code it mailed to <paramref name="userEmail"/>;
    /// <paramref name="isVerified"/> runs only for a yes, with the loading overlay still up. A server
    /// without the check (404) is answered by the stored digest instead. Neither the code nor its
    /// digest is logged.
    /// </summary>
    public static IEnumerator VerifyOTPEnumerator(string userEmail, string otp, Label errorText, Action<bool> isVerified) =>
        AccountRequest("verify_otp.php", [("email", userEmail), ("otp", otp)], "OTP verified successfully", errorText, _ => isVerified(true),
            otherwise: reply =>
            {
                ShellEngine.Log.Info("Error 2: " + reply);
                // A code that can no longer work needs a new one, and the server's words say so.
                var reason = TryParseUser(reply, out var refusal) ? refusal.message : null;
                errorText.Text = reason is not null && reason.Contains(NewCodeNeeded, StringComparison.Ordinal) ? reason : WrongCode;
                UIManager.instance.loadingPanel.SetActive(false);
            },
            whenMissing: () =>
            {
                if (OtpDigest.Matches(otp, ShellEngine.Preferences.GetString(PrefKeys.UserOTP)))
                {
                    isVerified(true);
                    return;
                }
                errorText.Text = WrongCode;
                UIManager.instance.loadingPanel.SetActive(false);
            });

    /// <param name="otp">The mailed code that the OTP Panel verified; servers that check it refuse a reset without it.</param>
    public static IEnumerator ResetPasswordEnumerator(string mobileNo, string password, Label errorText, string? otp = null) =>
        AccountRequest("reset_password.php", [("mobile", mobileNo), ("password", password), ("otp", otp)], "Password reset successfully", errorText, reply =>
        {
            ShellEngine.Log.Info(ResponsePrefix + reply);
            Succeed("Password Set Successfully", userPanel: AccountPanel.SignIn);
        });

    /// <summary>64 lower-case hexadecimal digits of the SHA-256 of the text's UTF-8 bytes.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Posts the <paramref name="fields"/> that have a value to an account endpoint. A reply holding
    /// <paramref name="successPhrase"/> goes to <paramref name="onSuccess"/>, any other to
    /// <paramref name="otherwise"/> (by default refused, the reply logged); a failed request is
    /// handled here, and a 404 by <paramref name="whenMissing"/> when there is one.
    /// </summary>
    private static IEnumerator AccountRequest(string endpoint, (string Name, string? Value)[] fields, string successPhrase, Label errorText,
        Action<string> onSuccess, Action<string>? otherwise = null, Action? whenMissing = null)
    {
        var form = new HttpForm();
        foreach (var (name, value) in fields)
            if (value is not null) form.Add(name, value);
        var request = ShellEngine.Http.PostForm(Constraints.baseURL + endpoint, form);
        try
        {
            yield return request.Send();
            if (whenMissing is not null && !request.IsTransportError && request.StatusCode == 404)
            {
                whenMissing();
                yield break;
            }
            if (Failed(request))
            {
                ShellEngine.Log.Info("Error 1: " + request.Error);
                errorText.Text = request.TimedOut ? NotAnswering : request.IsHttpError && request.StatusCode == 429 ? TooManyTries : NoConnection;
                UIManager.instance.loadingPanel.SetActive(false);
                yield break;
            }
            var reply = request.Text ?? "";
            if (reply.Contains(successPhrase, StringComparison.Ordinal)) onSuccess(reply);
            else if (otherwise is not null) otherwise(reply);
            else Refuse(errorText, "Error 2: " + reply, reply);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Logs the refusal and shows the reason the server gave the visitor, or the plain words when it gave none.</summary>
    private static void Refuse(Label errorText, string logLine, string reply, string? secret = null)
    {
        ShellEngine.Log.Info(logLine);
        errorText.Text = RefusalReason.Of(reply, secret) ?? BadCredentials;
        UIManager.instance.loadingPanel.SetActive(false);
    }

    /// <summary>Hides the loading overlay, shows the success message and switches the account screens after 2 s.</summary>
    private static void Succeed(string message, int userPanel)
    {
        var shell = UIManager.instance;
        shell.loadingPanel.SetActive(false);
        shell.ActiveSuccessPanel(message);
        var accounts = UserManager.instance;
        accounts.StartTask(accounts.ActivePanelAfterWait(userPanel, 2));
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

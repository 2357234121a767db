using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Accounts;
using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Extensions;

namespace Varesh.Server.Apis;

/// <summary>The account endpoints, at the paths the app posts its forms to.</summary>
public static class UserApi
{
    public const string Path = "/varesh/api/user";

    public static IEndpointRouteBuilder MapUserApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(Path);
        group.AddEndpointFilter(AdmitAsync);
        group.MapPost("/login.php", SignInAsync).RequireRateLimiting(RateLimitPolicies.SignIn);
        group.MapPost("/register.php", RegisterAsync).RequireRateLimiting(RateLimitPolicies.Register);
        group.MapPost("/send_otp.php", SendCodeAsync).RequireRateLimiting(RateLimitPolicies.Code);
        group.MapPost("/verify_otp.php", VerifyCodeAsync).RequireRateLimiting(RateLimitPolicies.Reset);
        group.MapPost("/reset_password.php", ResetPasswordAsync).RequireRateLimiting(RateLimitPolicies.Reset);
        return app;
    }

    /// <summary>Fields "email" (an e-mail or a mobile number) and "password".</summary>
    private static Task<IResult> SignInAsync(HttpRequest request, AccountService accounts, AccountAdmission admission, CancellationToken cancellation) =>
        HandleAsync(request, cancellation,
            form => accounts.SignInAsync(form.Field("email"), form.Field("password"), Client(request), cancellation),
            done =>
            {
                admission.SignedIn(Client(request));
                return UserReply.Success(Phrases.LoggedIn, UserRecord.Of(done.Account!));
            });

    /// <summary>Fields "fname", "lname", "mobile", "email", "password".</summary>
    private static Task<IResult> RegisterAsync(HttpRequest request, AccountService accounts, CancellationToken cancellation) =>
        HandleAsync(request, cancellation,
            form => accounts.RegisterAsync(form.Field("fname"), form.Field("lname"), form.Field("mobile"), form.Field("email"), form.Field("password"), Client(request), cancellation),
            done => UserReply.Success(Phrases.Registered, UserRecord.IdOf(done.AccountId!.Value)));

    /// <summary>Field "email" (the account). Older apps also send "otp", a code of their own: it is ignored, the server chooses the code.</summary>
    private static Task<IResult> SendCodeAsync(HttpRequest request, PasswordResets resets, CancellationToken cancellation) =>
        HandleAsync(request, cancellation,
            form => resets.SendCodeAsync(form.Field("email"), Client(request), cancellation),
            // The same words whether or not the address has an account.
            _ => UserReply.Success(Phrases.CodeSent));

    /// <summary>Fields "email" (the account) and "otp" (the code as typed); the code stays usable for the reset.</summary>
    private static Task<IResult> VerifyCodeAsync(HttpRequest request, PasswordResets resets, CancellationToken cancellation) =>
        HandleAsync(request, cancellation,
            form => resets.VerifyCodeAsync(form.Field("email"), form.Field("otp"), cancellation),
            _ => UserReply.Success(Phrases.CodeVerified));

    /// <summary>Fields "mobile" (the account: the app sends its e-mail here), "password" and "otp" (the mailed code).</summary>
    private static Task<IResult> ResetPasswordAsync(HttpRequest request, PasswordResets resets, CancellationToken cancellation) =>
        HandleAsync(request, cancellation,
            form => resets.ResetPasswordAsync(form.Field("mobile"), form.Field("password"), form.Field("otp"), Client(request), cancellation),
            _ => UserReply.Success(Phrases.PasswordReset));

    /// <summary>The address the request came from, as the limits count it.</summary>
    private static string Client(HttpRequest request) => ClientAddress.Of(request.HttpContext);

    /// <summary>Past the instance's room for account work, 503 at once rather than a place in a queue.</summary>
    private static async ValueTask<object?> AdmitAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var admission = context.HttpContext.RequestServices.GetRequiredService<AccountAdmission>();
        if (!admission.TryEnter(ClientAddress.Of(context.HttpContext))) return Reply.Busy();
        try
        {
            return await next(context);
        }
        finally
        {
            admission.Leave();
        }
    }

    private static async Task<IResult> HandleAsync(HttpRequest request, CancellationToken cancellation,
        Func<IFormCollection, Task<AccountOutcome>> act, Func<AccountOutcome, UserReply> success)
    {
        var (form, refusal) = await FormReader.ReadAsync(request, cancellation);
        if (refusal is not null) return refusal;
        AccountOutcome outcome;
        try
        {
            outcome = await act(form!);
        }
        catch (HashingBusyException)
        {
            return Reply.Busy();
        }
        return outcome.Result switch
        {
            AccountResult.Done => Reply.Json(success(outcome)),
            AccountResult.Limited => Reply.TooManyRequests(outcome.RetryAfter),
            AccountResult.Duplicate => Reply.Json(UserReply.Failure($"This e-mail or mobile number is {Phrases.AlreadyRegistered}")),
            _ => Reply.Json(UserReply.Failure(outcome.Reason ?? "The request was refused")),
        };
    }
}

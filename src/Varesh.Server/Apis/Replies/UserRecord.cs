using System.Text.Json.Serialization;
using Varesh.Server.Data;

namespace Varesh.Server.Apis.Replies;

/// <summary>
/// The user record of a reply. There is deliberately no password field: the app never uses
/// it, and a reply must carry neither the password nor its hash.
/// </summary>
public sealed record UserRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("fname"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? FirstName = null,
    [property: JsonPropertyName("lname"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? LastName = null,
    [property: JsonPropertyName("email"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Email = null,
    [property: JsonPropertyName("mobile"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Mobile = null,
    [property: JsonPropertyName("status"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Status = null)
{
    /// <summary>The whole record, for the signed-in user.</summary>
    public static UserRecord Of(Account account) => new(Text(account.Id), account.FirstName, account.LastName, account.Email, account.Mobile, account.Status);

    /// <summary>The id alone, for anyone who only named the account.</summary>
    public static UserRecord IdOf(long id) => new(Text(id));

    private static string Text(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

using System.Text.Json;

namespace Varesh.App.Api;

/// <summary>The reply of the sign-in and one-time-code requests.</summary>
public sealed class UserInfo
{
    public string? status;
    public string? message;
    public UserData data = new();

    /// <summary>Throws <see cref="JsonException"/> on a reply that is not a JSON object.</summary>
    public static UserInfo DataFromJSON(string jsonString)
    {
        var root = JsonFields.ParseObject(jsonString);
        var info = new UserInfo { status = JsonFields.Text(root, "status"), message = JsonFields.Text(root, "message") };
        if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            info.data = new UserData
            {
                id = JsonFields.Text(d, "id"),
                fname = JsonFields.Text(d, "fname"),
                lname = JsonFields.Text(d, "lname"),
                email = JsonFields.Text(d, "email"),
                mobile = JsonFields.Text(d, "mobile"),
                password = JsonFields.Text(d, "password"),
                status = JsonFields.Text(d, "status"),
            };
        }
        return info;
    }
}

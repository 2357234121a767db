namespace Varesh.App.Api;

/// <summary>The user record of a sign-in or one-time-code reply. The app reads only <see cref="id"/>, <see cref="fname"/> and <see cref="lname"/>.</summary>
public sealed class UserData
{
    public string? id;
    public string? fname;
    public string? lname;
    public string? email;
    public string? mobile;
    public string? password;
    public string? status;
}

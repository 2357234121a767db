namespace Varesh.App.Api;

/// <summary>
/// What an account request came to: accepted, or refused with the words the visitor is to read in
/// the form's error line. The request has already logged it and stored what it stores; what the
/// screens do with it is the account component's choice.
/// </summary>
public sealed record AccountOutcome
{
    public static readonly AccountOutcome Accepted = new((string?)null);

    private AccountOutcome(string? refusal) => Refusal = refusal;

    /// <summary>Why the request came to nothing, for the visitor; null when it was accepted.</summary>
    public string? Refusal { get; }

    public bool IsAccepted => Refusal is null;

    public static AccountOutcome Refused(string reason) => new(reason);
}

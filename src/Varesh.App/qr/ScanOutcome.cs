namespace Varesh.App.Qr;

/// <summary>A handled scan: the text after the address rule, whether the browser got it, and why not when it was refused.</summary>
public sealed record ScanOutcome(string Text, bool Opened, string? Refusal);

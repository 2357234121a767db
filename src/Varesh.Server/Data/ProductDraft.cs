namespace Varesh.Server.Data;

/// <summary>What a new product is made of, its files already stored; without an update time the store stamps one.</summary>
public sealed record ProductDraft(string Name, string Header, string Description, string Thumbnail, string Model, string? UpdateTime = null);

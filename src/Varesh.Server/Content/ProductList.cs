namespace Varesh.Server.Content;

/// <summary>One serialised product list reply, the same bytes for every visitor until the catalogue changes.</summary>
/// <param name="ETag">A strong tag of the bytes, the same on every instance that serves them.</param>
/// <param name="ConfirmedAt">When the catalogue was last seen to be this list: its age is told in the reply.</param>
public sealed record ProductList(long Revision, byte[] Body, string ETag, DateTimeOffset ConfirmedAt);

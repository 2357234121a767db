namespace Varesh.Server.Data;

/// <summary>
/// A product as stored. <see cref="Id"/> is its permanent number for the admin; its place in
/// the live list (and so the id the app sees) is <see cref="Position"/>.
/// </summary>
/// <param name="Thumbnail">File name under the content folder's thumbnails.</param>
/// <param name="Model">SHA-256 of the model's binary glTF.</param>
/// <param name="Position">Index in the live list, counted from 0; null once retired.</param>
/// <param name="UpdateTime">Changes whenever the record at its position changes.</param>
public sealed record Product(long Id, string Name, string Header, string Description, string Thumbnail, string Model, ProductStatus Status, int? Position, string UpdateTime);

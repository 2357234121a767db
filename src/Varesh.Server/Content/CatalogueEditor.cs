using Varesh.Server.Data;

namespace Varesh.Server.Content;

/// <summary>
/// Changes to the catalogue, for the admin command line, the demo seed and tests: checks the
/// texts, writes every file the changed records will name (thumbnails, models and the packages
/// for the records' places, each under its digest name), and only then commits the records, so
/// a publish that fails or is killed at any step leaves the list as it was.
/// </summary>
public sealed class CatalogueEditor(IProductStore store, ContentLibrary library)
{
    public const int MaxTitleLength = 200;
    public const int MaxDescriptionLength = 4000;

    public Task<IReadOnlyList<Product>> ListAsync(bool includeRetired = false, CancellationToken cancellation = default) => store.ListAsync(includeRetired, cancellation);

    /// <remarks>
    /// The files are stored before the first wait and <paramref name="input"/> is not kept past
    /// them, so a large model's bytes can be collected while its package is written.
    /// </remarks>
    public Task<Product> AddAsync(ProductInput input, CancellationToken cancellation = default)
    {
        var draft = new ProductDraft(
            Title(input.Name ?? throw new ContentException("A product needs a name."), "name"),
            Title(input.Header ?? throw new ContentException("A product needs a header."), "header"),
            Description(input.Description ?? ""),
            library.StoreThumbnail(input.Thumbnail ?? throw new ContentException("A product needs a thumbnail.")),
            library.StoreModel(input.Model ?? throw new ContentException("A product needs a model.")),
            KeptUpdateTime(input.UpdateTime));
        return AddAsync(draft, cancellation);
    }

    /// <summary>The changed product, or null when there is none with that id. Any change gives it a new update time.</summary>
    /// <remarks>Like <see cref="AddAsync(ProductInput, CancellationToken)"/>, keeps no file's bytes past storing them.</remarks>
    public Task<Product?> UpdateAsync(long id, ProductInput input, CancellationToken cancellation = default)
    {
        var changes = new ProductChanges(
            input.Name is null ? null : Title(input.Name, "name"),
            input.Header is null ? null : Title(input.Header, "header"),
            input.Description is null ? null : Description(input.Description),
            input.Thumbnail is null ? null : library.StoreThumbnail(input.Thumbnail),
            input.Model is null ? null : library.StoreModel(input.Model));
        if (changes.IsEmpty) throw new ContentException("Nothing to change: give at least one field or file.");
        return UpdateAsync(id, changes, cancellation);
    }

    private async Task<Product> AddAsync(ProductDraft draft, CancellationToken cancellation)
    {
        var live = await store.ListAsync(false, cancellation);
        library.EnsurePackages([Stand(draft, live.Count)]);
        var product = await store.AddAsync(draft, cancellation);
        // Another publish may have moved the places meanwhile.
        await PublishAsync(cancellation);
        return product;
    }

    private async Task<Product?> UpdateAsync(long id, ProductChanges changes, CancellationToken cancellation)
    {
        if (await store.FindAsync(id, cancellation) is { } old) library.EnsurePackages([old with { Model = changes.Model ?? old.Model }]);
        var product = await store.UpdateAsync(id, changes, cancellation);
        if (product is not null) await PublishAsync(cancellation);
        return product;
    }

    public async Task<bool> RetireAsync(long id, CancellationToken cancellation = default)
    {
        // The products after it move up a place, and need packages for their new places.
        var staying = (await store.ListAsync(false, cancellation)).Where(p => p.Id != id);
        library.EnsurePackages(staying.Select((product, position) => product with { Position = position }));
        var retired = await store.RetireAsync(id, cancellation);
        if (retired) await PublishAsync(cancellation);
        return retired;
    }

    private async Task PublishAsync(CancellationToken cancellation) => library.EnsurePackages(await store.ListAsync(false, cancellation));

    /// <summary>The draft as the record it will be at <paramref name="position"/>, for its package.</summary>
    private static Product Stand(ProductDraft draft, int position) =>
        new(0, draft.Name, draft.Header, draft.Description, draft.Thumbnail, draft.Model, ProductStatus.Live, position, "");

    private static string Title(string text, string what)
    {
        var title = text.Trim();
        if (title.Length == 0 || title.Length > MaxTitleLength || title.Any(char.IsControl))
            throw new ContentException($"The {what} must be 1 to {MaxTitleLength} characters on one line.");
        return title;
    }

    private static string? KeptUpdateTime(string? text)
    {
        var time = text?.Trim();
        if (string.IsNullOrEmpty(time)) return null;
        if (time.Length > 64 || time.Any(char.IsControl)) throw new ContentException("An update time must be at most 64 characters on one line.");
        return time;
    }

    private static string Description(string text)
    {
        var description = text.ReplaceLineEndings("\n").Trim();
        if (description.Length > MaxDescriptionLength || description.Any(c => char.IsControl(c) && c is not '\n' and not '\t'))
            throw new ContentException($"The description must be at most {MaxDescriptionLength} characters of text.");
        return description;
    }
}

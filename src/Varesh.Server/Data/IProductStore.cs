namespace Varesh.Server.Data;

/// <summary>
/// Where the catalogue lives, behind the same seam as the accounts. Every change bumps the
/// catalogue revision and gives a new update time to each record whose content or place in
/// the live list changed, so the app, which compares records by position, sees it.
/// </summary>
public interface IProductStore
{
    /// <summary>A number that changes with every change of the catalogue.</summary>
    Task<long> RevisionAsync(CancellationToken cancellation = default);

    /// <summary>Live products in menu order, then (with <paramref name="includeRetired"/>) retired ones.</summary>
    Task<IReadOnlyList<Product>> ListAsync(bool includeRetired = false, CancellationToken cancellation = default);

    Task<Product?> FindAsync(long id, CancellationToken cancellation = default);

    /// <summary>Adds a live product at the end of the menu.</summary>
    Task<Product> AddAsync(ProductDraft draft, CancellationToken cancellation = default);

    /// <summary>The changed product, or null when there is none with that id.</summary>
    Task<Product?> UpdateAsync(long id, ProductChanges changes, CancellationToken cancellation = default);

    /// <summary>Takes a live product out of the list; false when there is no live product with that id.</summary>
    Task<bool> RetireAsync(long id, CancellationToken cancellation = default);

    /// <summary>True exactly once for a new catalogue, for the first caller, which seeds it.</summary>
    Task<bool> ClaimDemoSeedAsync(CancellationToken cancellation = default);
}

using Microsoft.Extensions.Logging;
using Varesh.Server.Data;
using Varesh.Server.Settings;

namespace Varesh.Server.Content.Demo;

/// <summary>
/// Gives a new data directory a catalogue, so a fresh server has products: the content that
/// ships with the app when there is some, else a small generated one. Runs once per data
/// directory; products the admin retires later stay retired.
/// </summary>
public sealed class DemoCatalogue(IProductStore store, CatalogueEditor editor, ServerSettings settings, ILogger<DemoCatalogue> log)
{
    public async Task SeedIfNewAsync(CancellationToken cancellation = default)
    {
        if (!settings.SeedDemo || !await store.ClaimDemoSeedAsync(cancellation)) return;
        var (products, source) = Choose();
        foreach (var product in products) await editor.AddAsync(product, cancellation);
        log.LogInformation("Seeded a demo catalogue of {Count} products from {Source}", products.Count, source);
    }

    private (IReadOnlyList<ProductInput> Products, string Source) Choose()
    {
        var folder = settings.DemoContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
        if (ShippedCatalogue.Exists(folder))
        {
            try
            {
                return (ShippedCatalogue.Read(folder), folder);
            }
            catch (ContentException e)
            {
                log.LogError("The shipped content in {Folder} cannot seed the catalogue, so a generated one does: {Error}", folder, e.Message);
            }
        }
        return (GeneratedCatalogue.Products().ToList(), "generated models");
    }
}

using System.Globalization;
using Varesh.Server.Content;
using Varesh.Server.Content.Publishing;
using Varesh.Server.Data;

namespace Varesh.Server.Admin;

internal static class ProductCommands
{
    private static readonly string[] FieldOptions = ["header", "name", "description", "description-file", "model", "thumbnail"];

    public static readonly AdminCommand List = new("""
        varesh-server product list [--all] [--data-dir DIR]
          Lists the live products in menu order: the product's ID (for update and retire), its id in
          the app's list, its update time, header and name. --all adds the retired products.
        """, AdminCommand.Set(), new HashSet<string> { "all" }, ListAsync);

    public static readonly AdminCommand Add = new("""
        varesh-server product add --header TEXT --name TEXT [--description TEXT | --description-file FILE]
                                  --model FILE --thumbnail FILE [--data-dir DIR]
          Adds a live product at the end of the menu. The model is a .glb or .gltf file; it is checked
          and packed into a model package. The thumbnail is a PNG.
        """, AdminCommand.Set(FieldOptions), new HashSet<string>(), AddAsync);

    public static readonly AdminCommand Update = new("""
        varesh-server product update ID [--header TEXT] [--name TEXT] [--description TEXT | --description-file FILE]
                                        [--model FILE] [--thumbnail FILE] [--data-dir DIR]
          Changes any of a product's fields or files. The product gets a new update time, so every
          app fetches it again at its next start.
        """, AdminCommand.Set(FieldOptions), new HashSet<string>(), UpdateAsync);

    public static readonly AdminCommand Retire = new("""
        varesh-server product retire ID [--data-dir DIR]
          Takes a product out of the live list. The products after it move up one place.
        """, AdminCommand.Set(), new HashSet<string>(), RetireAsync);

    private static async Task<int> ListAsync(AdminArguments arguments, AdminContext context, TextWriter output)
    {
        NoWords(arguments);
        var products = await context.Catalogue.ListAsync(arguments.Flag("all"));
        var rows = products.Select(p => new[]
        {
            p.Id.ToString(CultureInfo.InvariantCulture),
            p.Position is { } position ? (position + 1).ToString(CultureInfo.InvariantCulture) : "-",
            p.Status == ProductStatus.Live ? "live" : "retired",
            p.UpdateTime,
            p.Header,
            p.Name,
        });
        await Table.WriteAsync(output, ["ID", "LIST", "STATUS", "UPDATED", "HEADER", "NAME"], rows);
        return 0;
    }

    private static async Task<int> AddAsync(AdminArguments arguments, AdminContext context, TextWriter output)
    {
        NoWords(arguments);
        foreach (var required in new[] { "header", "name", "model", "thumbnail" })
        {
            if (arguments.Option(required) is null) throw new UsageException($"--{required} is required.");
        }
        // Not kept in a local: the model's bytes must not outlive storing them.
        var product = await context.Catalogue.AddAsync(Input(arguments, out var report));
        await output.WriteLineAsync($"Added product {product.Id} \"{product.Header}\" as number {product.Position + 1} of the list.");
        await ReportAsync(output, report);
        return 0;
    }

    private static async Task<int> UpdateAsync(AdminArguments arguments, AdminContext context, TextWriter output)
    {
        var id = Id(arguments);
        var product = await context.Catalogue.UpdateAsync(id, Input(arguments, out var report));
        if (product is null) return await NoSuchProductAsync(output, id);
        await output.WriteLineAsync($"Updated product {product.Id} \"{product.Header}\"; update time {product.UpdateTime}.");
        await ReportAsync(output, report);
        return 0;
    }

    private static async Task<int> RetireAsync(AdminArguments arguments, AdminContext context, TextWriter output)
    {
        var id = Id(arguments);
        if (!await context.Catalogue.RetireAsync(id)) return await NoSuchProductAsync(output, id, "live ");
        await output.WriteLineAsync($"Retired product {id}.");
        return 0;
    }

    /// <summary>What the app will make of a new model, one fact a line.</summary>
    private static async Task ReportAsync(TextWriter output, IReadOnlyList<string> report)
    {
        foreach (var line in report) await output.WriteLineAsync("  " + line);
    }

    /// <param name="report">What the app will make of the new model; empty when there is none.</param>
    private static ProductInput Input(AdminArguments arguments, out IReadOnlyList<string> report)
    {
        var description = arguments.Option("description");
        if (arguments.Option("description-file") is { } file)
        {
            if (description is not null) throw new UsageException("Give --description or --description-file, not both.");
            description = File.Exists(file) ? File.ReadAllText(file) : throw new ContentException($"There is no description file at {file}.");
        }
        var model = arguments.Option("model") is { } path ? ModelFile.Load(path) : null;
        report = model?.Report ?? [];
        return new ProductInput(
            arguments.Option("name"),
            arguments.Option("header"),
            description,
            model?.Glb,
            arguments.Option("thumbnail") is { } thumbnail ? ThumbnailFile.Load(thumbnail) : null);
    }

    private static long Id(AdminArguments arguments)
    {
        if (arguments.Words.Count != 1) throw new UsageException("Give the product's ID (see product list).");
        return long.TryParse(arguments.Words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new UsageException($"'{arguments.Words[0]}' is not a product ID.");
    }

    private static void NoWords(AdminArguments arguments)
    {
        if (arguments.Words.Count > 0) throw new UsageException($"Unexpected '{arguments.Words[0]}'.");
    }

    private static async Task<int> NoSuchProductAsync(TextWriter output, long id, string kind = "")
    {
        await output.WriteLineAsync($"There is no {kind}product {id}.");
        return 1;
    }
}

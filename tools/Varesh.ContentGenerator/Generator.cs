using Varesh.ContentGenerator.Artefacts;
using Varesh.ContentGenerator.Catalogue;
using Varesh.ContentGenerator.Thumbnails;

namespace Varesh.ContentGenerator;

/// <summary>
/// Makes the content: every artefact's model, its thumbnail rendered by the desktop host, and
/// the two catalogues with their files. The same code always makes the same models.
/// </summary>
internal static class Generator
{
    public const int ThumbnailSize = 512;

    public const string Usage = """
        Usage: varesh-content [--content DIR] [--keep-thumbnails]

        Makes the app's shipped content (the default catalogue, its thumbnails and model
        packages, the AR view's site) and the demo server's catalogue under DIR/demo. Thumbnails are rendered in a
        window, so a display is needed (Xvfb will do) unless --keep-thumbnails reuses the ones
        already in DIR.

          --content DIR        where to write; default: content/ of the repository
          --keep-thumbnails    do not render; the thumbnails in DIR stay as they are
        """;

    public static int Run(string[] args)
    {
        string? content = null;
        var keep = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--keep-thumbnails": keep = true; break;
                case "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"varesh-content: unknown argument \"{args[i]}\"\n\n{Usage}"); return 2;
            }
        }
        var layout = new ContentLayout(Path.GetFullPath(content ?? RepositoryContent()));
        if (!keep && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("varesh-content: thumbnails are rendered in a window and there is no display; start Xvfb (Xvfb :97 & export DISPLAY=:97) or pass --keep-thumbnails");
            return 2;
        }

        var models = new Dictionary<Func<ArtefactModel>, (byte[] Glb, int Triangles)>();
        foreach (var artefact in Catalogues.Shipped.Concat(Catalogues.Demo))
        {
            if (models.ContainsKey(artefact.Build)) continue;
            var model = artefact.Build();
            models[artefact.Build] = (GlbWriter.Write(model), model.TriangleCount);
        }

        var shipped = Make(Catalogues.Shipped, models, keep ? i => File.ReadAllBytes(ContentLayout.Thumbnail(layout.Root, i)) : null);
        var demo = Make(Catalogues.Demo, models, keep ? i => File.ReadAllBytes(ContentLayout.Thumbnail(
            File.Exists(ContentLayout.Thumbnail(layout.Demo, i)) ? layout.Demo : layout.Root, i)) : null, shipped);
        ContentWriter.Write(layout.Root, shipped);
        var site = Site.HeritageHall.Build();
        var siteGlb = GlbWriter.Write(site);
        Directory.CreateDirectory(Path.GetDirectoryName(ContentLayout.Site(layout.Root))!);
        Varesh.Content.Storage.AtomicFile.WriteAllBytes(ContentLayout.Site(layout.Root), siteGlb);
        Console.WriteLine($"site: {site.TriangleCount} triangles  glb {siteGlb.Length / 1024} KB");
        ContentWriter.Write(layout.Demo, demo, beside: shipped);
        Sounds.ShutterSound.Write(layout.Root);

        foreach (var (list, title) in new[] { (shipped, "shipped"), (demo, "demo server") })
        {
            Console.WriteLine($"{title}:");
            for (var i = 0; i < list.Count; i++)
                Console.WriteLine($"  {i + 1}  {list[i].Artefact.Header,-32} {models[list[i].Artefact.Build].Triangles,6} triangles  glb {list[i].Glb.Length / 1024,4} KB  png {list[i].Png.Length / 1024,4} KB");
        }
        return 0;
    }

    /// <param name="existing">Reads a thumbnail already made, instead of rendering it.</param>
    /// <param name="reuse">Records made already: an artefact seen the same way there is not rendered again.</param>
    private static List<MadeRecord> Make(IReadOnlyList<Artefact> artefacts, Dictionary<Func<ArtefactModel>, (byte[] Glb, int Triangles)> models,
        Func<int, byte[]>? existing, IReadOnlyList<MadeRecord>? reuse = null)
    {
        var pngs = new byte[artefacts.Count][];
        var jobs = new List<(int Index, ThumbnailJob Job)>();
        for (var i = 0; i < artefacts.Count; i++)
        {
            var glb = models[artefacts[i].Build].Glb;
            var same = reuse?.FirstOrDefault(r => r.Artefact.Build == artefacts[i].Build && r.Artefact.View == artefacts[i].View);
            if (same is not null) pngs[i] = same.Png;
            else if (existing is not null) pngs[i] = existing(i);
            else jobs.Add((i, new ThumbnailJob(glb, artefacts[i].View)));
        }
        if (jobs.Count > 0) ThumbnailRenderer.Render(jobs.Select(j => j.Job).ToList(), ThumbnailSize);
        foreach (var (index, job) in jobs) pngs[index] = PictureCodec.EncodePng(job.Picture!);
        return artefacts.Select((a, i) => new MadeRecord(a, models[a.Build].Glb, pngs[i])).ToList();
    }

    /// <summary>The content folder of the repository this runs in: beside the first Varesh.sln found going up.</summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No Varesh.sln above the current directory; pass --content DIR.");
    }
}

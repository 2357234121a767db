using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Content.Imaging;
using Varesh.Content.Packages;
using Xunit.Abstractions;

namespace Varesh.App.Tests.Scripts;

/// <summary>
/// The real executable, killed at random moments while it installs the shipped catalogue,
/// synchronises and downloads, against a server whose records keep changing; and its memory on
/// a store holding picture bombs.
/// </summary>
public sealed class CatalogueCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Products = 4;
    private const string Entries = "Canvas/MainPanel/MenuScroll/menuContainer/";

    /// <summary>Log lines that mark a write beginning or ending: the shipped catalogue, its thumbnails, the server's list, a thumbnail, a package.</summary>
    private static readonly string[] Moments =
        ["DEFAULT XML SAVED AT", "Generated Default Thumbs", "XML SAVED TO", "Inside Image Saved", "Saved Thumbs to", "BBBBBBBBBBBBB", "Success"];

    private readonly string _root = Directory.CreateTempSubdirectory("varesh-crash-").FullName;
    private readonly CatalogueServer _server = new();
    private readonly Dictionary<string, byte[]> _packages = [];
    private readonly int[] _versions = new int[Products];

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "app");

    private string Store => Path.Combine(Data, "AssetData");

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Random_kills_leave_only_whole_files_that_claim_only_what_is_stored_and_the_next_start_shows_the_menu()
    {
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var shipped = ShippedCatalogue.Write(Content, Products);
        for (var i = 0; i < Products; i++) _packages[shipped[i].android!] = File.ReadAllBytes(Path.Combine(Content, "Android", "bundle" + i));
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"UserStatus":"Signed"}""");
        _server.Serve(shipped);

        for (var round = 0; round < 16; round++)
        {
            if (round >= 3) Bump(random.Next(Products), random);
            // Mostly just after a moment where a write begins or ends, sometimes anywhere.
            var moment = random.Next(4) == 0 ? null : Moments[random.Next(Moments.Length)];
            var delay = moment is null ? random.Next(300, 2500) : random.Next(0, 150);
            await RunAndKill(moment, delay,
                "settle 20", "click splashButton", "settle 20", $"click {Entries}MenuEntry{random.Next(2)}/button", "settle 20", "quit");
            AssertWholeAndHonest($"round {round} (killed {delay} ms after {moment ?? "the start"}), seed {seed}");
        }

        var last = await VareshProcess.RunAsync(Arguments(Script("settle 20", "click splashButton", "settle 20",
            "expect hidden loadingPanel", $"expect visible {Entries}MenuEntry{Products - 1}", "quit")));
        Assert.True(last.ExitCode == 0, $"seed {seed}: {last.Errors}");
        AssertWholeAndHonest($"after the last start, seed {seed}");
        var stored = BundleDatabase.FromXml(File.ReadAllText(Path.Combine(Store, "XML", "BundleData.xml")));
        Assert.Equal(Enumerable.Range(0, Products).Select(Stamp), stored.bundleList.Select(r => r.updatetime));
        Assert.DoesNotContain(Directory.EnumerateFiles(Data, ".*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".incoming", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_start_on_a_store_of_picture_bombs_stays_small()
    {
        ShippedCatalogue.Write(Content, 1);
        var records = Enumerable.Range(0, 8).Select(i => _server.Record(i, "s" + i)).ToList();
        Directory.CreateDirectory(Path.Combine(Store, "XML"));
        File.WriteAllBytes(Path.Combine(Store, "XML", "BundleData.xml"), new BundleDatabase { bundleList = records }.ToXmlBytes());
        Directory.CreateDirectory(Path.Combine(Store, "Thumbnails"));
        for (var i = 0; i < records.Count; i++) File.WriteAllBytes(Path.Combine(Store, "Thumbnails", i + ".png"), PictureSamples.Bomb);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"AtStart":1}""");
        _server.Serve(records);
        for (var i = 0; i < records.Count; i++) _server.Http.Map(CatalogueServer.ThumbnailPath(i), LoopbackReply.Bytes(PictureSamples.Bomb, "image/png"));

        await using var app = VareshSession.Start(Data, _server.Origin, "--content-dir", Content);
        await app.SendAsync("settle 20");
        var log = Path.Combine(Data, "logs", "varesh.log");
        await app.WaitForAsync(() => File.Exists(log) && File.ReadAllText(log).Contains("Generating STOP", StringComparison.Ordinal) ? "" : null);
        var peak = app.PeakResidentBytes();
        await app.SendAsync("quit");
        var result = await app.FinishAsync();

        output.WriteLine($"peak resident memory: {peak / (1024 * 1024)} MiB");
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.InRange(peak, 0, 768L * 1024 * 1024);
    }

    /// <summary>The server publishes a new version of one record: new stamp, picture and package address.</summary>
    private void Bump(int i, Random random)
    {
        var v = ++_versions[i];
        var thumbnail = $"/thumbnails/{i}-v{v}.png";
        var package = $"/packages/bundle{i}-v{v}.mdlpak";
        var png = ShippedCatalogue.Png(Colour(i, v), 8);
        var bytes = ShippedCatalogue.Package(i, $"R{i}V{v}");
        _packages[_server.Http.Url(package)] = bytes;
        var delay = random.Next(20, 400);
        _server.Http.Map(thumbnail, Slowly(png, "image/png", delay));
        _server.Http.Map(package, Slowly(bytes, "application/zip", delay * 2));
        _server.Serve(Enumerable.Range(0, Products).Select(Record));
    }

    private BundleData Record(int i)
    {
        var record = ShippedCatalogue.Record(i);
        if (_versions[i] == 0) return record;
        record.updatetime = Stamp(i);
        record.image = _server.Http.Url($"/thumbnails/{i}-v{_versions[i]}.png");
        record.android = _server.Http.Url($"/packages/bundle{i}-v{_versions[i]}.mdlpak");
        return record;
    }

    private string Stamp(int i) => _versions[i] == 0 ? ShippedCatalogue.Stamp : $"r{i}-v{_versions[i]}";

    /// <summary>Version 0 is the shipped picture.</summary>
    private static Rgba Colour(int i, int v) => v == 0 ? ShippedCatalogue.Colour(i) : new Rgba((byte)(i * 50), (byte)(v * 37 % 256), 77);

    /// <summary>The body in four parts over <paramref name="milliseconds"/>, so a kill can land mid-transfer.</summary>
    private static LoopbackReply Slowly(byte[] body, string type, int milliseconds) => new(async (stream, cancel) =>
    {
        await stream.WriteAsync(LoopbackReply.Head(200, "OK", body.Length, type, []), cancel);
        var part = (body.Length + 3) / 4;
        for (var offset = 0; offset < body.Length; offset += part)
        {
            await Task.Delay(milliseconds / 4, cancel);
            await stream.WriteAsync(body.AsMemory(offset, Math.Min(part, body.Length - offset)), cancel);
            await stream.FlushAsync(cancel);
        }
    });

    /// <summary>
    /// Every stored file is a whole version, and the store claims only what it holds: a record's
    /// stamp names the version of the thumbnail stored for it, and a package's noted source is
    /// the address it came from.
    /// </summary>
    private void AssertWholeAndHonest(string when)
    {
        var prefs = Path.Combine(Data, "prefs.json");
        if (File.Exists(prefs)) JsonDocument.Parse(File.ReadAllText(prefs)).Dispose();
        foreach (var xml in new[] { "BundleData.xml", "TempBundleData.xml" }.Select(n => Path.Combine(Store, "XML", n)).Where(File.Exists))
            BundleDatabase.FromXml(File.ReadAllText(xml));
        var thumbnails = Path.Combine(Store, "Thumbnails");
        var pictures = Directory.Exists(thumbnails)
            ? Directory.GetFiles(thumbnails, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => PictureCodec.Decode(File.ReadAllBytes(f)) ?? throw new Xunit.Sdk.XunitException($"{when}: {f} is not a whole picture"))
            : [];
        var local = Path.Combine(Store, "XML", "BundleData.xml");
        if (File.Exists(local))
        {
            foreach (var record in BundleDatabase.FromXml(File.ReadAllText(local)).bundleList)
            {
                var i = record.FileIndex!.Value;
                if (!pictures.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var picture)) continue;
                var v = record.updatetime == ShippedCatalogue.Stamp ? 0 : record.updatetime is { } s && s.StartsWith($"r{i}-v", StringComparison.Ordinal) ? int.Parse(s[$"r{i}-v".Length..], CultureInfo.InvariantCulture) : -1;
                if (v >= 0) Assert.True(Colour(i, v) == picture.GetPixel(0, 0), $"{when}: record {i} claims version {v} over another picture");
            }
        }
        var packages = Path.Combine(Store, "Bundles", "Android");
        if (!Directory.Exists(packages)) return;
        foreach (var file in Directory.GetFiles(packages, "*.mdlpak"))
        {
            Assert.True(ModelPackageReader.Open(file).Succeeded, $"{when}: {file} is not a whole package");
            if (File.Exists(file + ".source"))
                Assert.True(_packages[File.ReadAllText(file + ".source")].AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{when}: {file} is not the package its source names");
        }
    }

    /// <summary>Runs a script and kills the app <paramref name="milliseconds"/> after it logs <paramref name="moment"/> (after its start when null), if it is still running.</summary>
    private async Task RunAndKill(string? moment, int milliseconds, params string[] script)
    {
        using var process = new Process { StartInfo = VareshProcess.StartInfo(Arguments(Script(script)), standardInput: false) };
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (moment is null) reached.SetResult();
        process.OutputDataReceived += (_, line) =>
        {
            if (moment is not null && line.Data?.Contains(moment, StringComparison.Ordinal) == true) reached.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(exited, reached.Task) != exited && await Task.WhenAny(exited, Task.Delay(milliseconds)) != exited)
            process.Kill();
        await process.WaitForExitAsync();
    }

    private string Script(params string[] lines)
    {
        var file = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllLines(file, lines);
        return file;
    }

    private string[] Arguments(string script) => ["--headless", "--server", _server.Origin, "--data-dir", Data, "--content-dir", Content, "--script", script];
}

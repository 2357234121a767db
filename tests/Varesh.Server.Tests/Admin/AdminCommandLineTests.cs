using System.Diagnostics;
using Varesh.Server.Admin;

namespace Varesh.Server.Tests.Admin;

public sealed class AdminCommandLineTests
{
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Adding_updating_and_retiring_change_what_the_running_server_lists()
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        await using var server = await TestServer.StartAsync(settings => settings.SeedDemo = false);
        var data = server.DataDirectory;

        var added = await RunAsync("product", "add", "--data-dir", data, "--header", "Clay Lamp", "--name", "Lamp", "--description", "Oil lamp.", "--model", files.Glb, "--thumbnail", files.Png);
        Assert.Equal(0, added.Code);
        Assert.Contains("Added product 1", added.Output);
        Assert.Equal(0, (await RunAsync("product", "add", "--data-dir", data, "--header", "Glass Bead", "--name", "Bead", "--model", files.Gltf, "--thumbnail", files.Png)).Code);
        var listed = await server.ProductsAsync();
        Assert.Equal(["Clay Lamp", "Glass Bead"], listed.EnumerateArray().Select(r => r.GetProperty("header").GetString()));
        Assert.Equal("Oil lamp.", listed[0].GetProperty("description").GetString());
        Assert.Equal(files.GlbBytes, await Downloads.ModelAssetAsync(server.Client, listed[0], 0));
        await Downloads.ModelAsync(server.Client, listed[1], 1);

        var description = folder.File("lamp.txt");
        File.WriteAllText(description, "An oil lamp\r\nfrom the harbour.\r\n");
        Assert.Equal(0, (await RunAsync("product", "update", "1", "--data-dir", data, "--header", "Harbour Lamp", "--description-file", description)).Code);
        var updated = await server.ProductsAsync();
        Assert.Equal("Harbour Lamp", updated[0].GetProperty("header").GetString());
        Assert.Equal("An oil lamp\nfrom the harbour.", updated[0].GetProperty("description").GetString());
        Assert.NotEqual(listed[0].GetProperty("updatetime").GetString(), updated[0].GetProperty("updatetime").GetString());
        Assert.Equal(listed[1].GetProperty("updatetime").GetString(), updated[1].GetProperty("updatetime").GetString());

        Assert.Equal(0, (await RunAsync("product", "retire", "1", "--data-dir", data)).Code);
        var retired = await server.ProductsAsync();
        Assert.Equal("Glass Bead", Assert.Single(retired.EnumerateArray()).GetProperty("header").GetString());
        Assert.Equal("1", retired[0].GetProperty("id").GetString());

        var list = await RunAsync("product", "list", "--all", "--data-dir", data);
        Assert.Equal(0, list.Code);
        Assert.Matches(@"2\s+1\s+live\s+\S+ \S+\s+Glass Bead\s+Bead", list.Output);
        Assert.Matches(@"1\s+-\s+retired\s+\S+ \S+\s+Harbour Lamp\s+Lamp", list.Output);
        Assert.DoesNotContain("Harbour Lamp", (await RunAsync("product", "list", "--data-dir", data)).Output);
    }

    [Fact]
    public async Task A_new_model_file_gives_the_product_a_new_package()
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        await using var server = await TestServer.StartAsync();
        var before = (await server.ProductsAsync())[0];
        var other = folder.File("bowl.glb");
        File.WriteAllBytes(other, Server.Content.Demo.GeneratedCatalogue.Products().ElementAt(1).Model!);

        Assert.Equal(0, (await RunAsync("product", "update", "1", "--data-dir", server.DataDirectory, "--model", other, "--thumbnail", files.Png)).Code);

        var after = (await server.ProductsAsync())[0];
        Assert.NotEqual(before.GetProperty("android").GetString(), after.GetProperty("android").GetString());
        Assert.Equal(File.ReadAllBytes(other), await Downloads.ModelAssetAsync(server.Client, after, 0));
        Assert.Equal(files.PngBytes, await server.Client.GetByteArrayAsync(after.GetProperty("image").GetString()));
    }

    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["product"], 2, "usage:" },
        { ["product", "remove", "1"], 2, "usage:" },
        { ["product", "add", "--header", "H", "--name", "N", "--thumbnail", "{png}"], 2, "--model is required" },
        { ["product", "add", "--header", "H", "--name", "N", "--model", "{png}", "--thumbnail", "{png}"], 1, "neither a .glb nor a .gltf" },
        { ["product", "add", "--header", "H", "--name", "N", "--model", "{fake.glb}", "--thumbnail", "{png}"], 1, "cannot be read as glTF" },
        { ["product", "add", "--header", "H", "--name", "N", "--model", "{glb}", "--thumbnail", "{glb}"], 1, "not a PNG" },
        { ["product", "add", "--header", "H", "--name", "N", "--model", "{missing.glb}", "--thumbnail", "{png}"], 1, "no model file" },
        { ["product", "add", "--header", " ", "--name", "N", "--model", "{glb}", "--thumbnail", "{png}"], 1, "header must be" },
        { ["product", "add", "--header", "H", "--name", "N", "--colour", "red"], 2, "Unknown option --colour" },
        { ["product", "update", "99", "--name", "N"], 1, "no product 99" },
        { ["product", "update", "1"], 1, "Nothing to change" },
        { ["product", "update", "one", "--name", "N"], 2, "not a product ID" },
        { ["product", "retire", "99"], 1, "no live product 99" },
        { ["product", "retire"], 2, "product's ID" },
        { ["user", "list", "extra"], 2, "Unexpected 'extra'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_wrong_command_is_refused_with_a_reason_and_changes_nothing(string[] args, int code, string reason)
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        File.WriteAllBytes(folder.File("fake.glb"), "glTF but not really"u8.ToArray());
        var data = folder.File("data");
        await RunAsync("product", "add", "--data-dir", data, "--header", "Kept", "--name", "Kept", "--model", files.Glb, "--thumbnail", files.Png);
        var expanded = args.Select(a => a switch
        {
            "{png}" => files.Png,
            "{glb}" => files.Glb,
            _ when a.StartsWith('{') => folder.File(a.Trim('{', '}')),
            _ => a,
        }).Concat(args.Length > 1 ? ["--data-dir", data] : []).ToArray();

        var result = await RunAsync(expanded);

        Assert.Equal(code, result.Code);
        Assert.Contains(reason, result.Output + result.Error);
        var list = await RunAsync("product", "list", "--all", "--data-dir", data);
        Assert.Single(list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        Assert.Contains("Kept", list.Output);
    }

    [Fact]
    public async Task Every_command_explains_itself()
    {
        foreach (var command in new[] { "product list", "product add", "product update", "product retire", "user list" })
        {
            var (code, output, _) = await RunAsync([.. command.Split(' '), "--help"]);
            Assert.Equal(0, code);
            Assert.StartsWith("varesh-server " + command, output);
        }
        Assert.Contains("product add", (await RunAsync("product", "--help")).Output);
    }

    [Fact]
    public async Task The_user_list_shows_accounts_without_their_secrets()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync(password: "secret123");

        var (code, output, _) = await RunAsync("user", "list", "--data-dir", server.DataDirectory);

        Assert.Equal(0, code);
        Assert.Matches(@"1\s+Ana Lee\s+ana@example.com\s+0123456789\s+active", output);
        Assert.DoesNotContain("pbkdf2", output);
        Assert.DoesNotContain("secret123", output);
    }

    [Fact]
    public async Task The_executable_runs_the_admin_command_line()
    {
        using var folder = new TempFolder();
        var executable = Path.Combine(AppContext.BaseDirectory, "varesh-server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { executable, "product", "list", "--data-dir", folder.Path }) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("ID  LIST  STATUS", output);
        Assert.Contains("(none)", output);
    }

    [Fact]
    public async Task Against_a_shared_database_and_content_root_the_running_instances_list_what_the_admin_adds()
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        var database = PostgresCluster.Instance.CreateDatabase();
        var content = folder.File("content-root");
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.Database = database;
            settings.ContentRoot = content;
            settings.SeedDemo = false;
        });

        var added = await RunAsync("product", "add", "--database", database, "--content-root", content, "--data-dir", folder.File("admin"),
            "--header", "Clay Lamp", "--name", "Lamp", "--model", files.Glb, "--thumbnail", files.Png);

        Assert.Equal(0, added.Code);
        var listed = Assert.Single((await server.ProductsAsync()).EnumerateArray());
        Assert.Equal(files.GlbBytes, await Downloads.ModelAssetAsync(server.Client, listed, 0));
        Assert.Contains("Clay Lamp", (await RunAsync("product", "list", "--database", database, "--content-root", content)).Output);
        var refused = await RunAsync("product", "list", "--database", "Host=/nowhere;Database=none;Username=none");
        Assert.Equal(1, refused.Code);
        Assert.Contains("/nowhere", refused.Error);
    }
}

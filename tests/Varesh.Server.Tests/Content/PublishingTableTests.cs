/*
 * Drives the admin command line in process over a table of small models built in code, and checks
 * the exit code, the printed line and the package left in the data directory. A row's writer gets
 * an empty model folder, edits a JSON tree that starts from one triangle, and ends in Gltf, Glb or
 * Write, which save the file and return its path. The helpers change the tree in place, and
 * several rely on Triangle's layout: 36 bytes of corners in buffer 0, read by view 0 and accessor
 * 0. Glb takes the data URI out of the tree, so it must come after the helpers that read those
 * bytes. A second test reuses the linked-buffer writer and searches the data directory for the
 * linked file's bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SkiaSharp;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Content.Packages;
using Varesh.Server.Admin;

namespace Varesh.Server.Tests.Content;

/// <summary>
/// Models the content team hands over, through `product add` as they would run it: the exit
/// code, the line that says why (a refusal is one line), and what the app's reader then shows
/// of the published package, which the glTF validator must pass.
/// </summary>
public sealed class PublishingTableTests
{
    /// <summary>
    /// With Code 0, Line must be a whole line of the output; with another code it need only be part
    /// of the single error line. Shows runs on success alone, and null means that the tree is not
    /// looked at further.
    /// </summary>
    public sealed record Row(string Name, Func<string, string> Write, int Code, string Line, Action<ModelNode>? Shows = null)
    {
        /// <summary>
        /// The test runner names a case by this text, where a record's own ToString would print its
        /// members, delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The writers are delegates, so nothing touches the disk until a case runs. Some rows come in
    /// pairs that hold a limit from both sides, such as extras of 61 and 62 levels, and a change to
    /// that limit must move both. The texture figures follow from four bytes a pixel: 4096 × 4096 ×
    /// 4 is 64 MiB, and 24 of those are 1536 MiB.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("a buffer that is a link to a file outside the folder", LinkedBuffer, 1, "its file \"link.bin\" passes through a symbolic link"),
        new Row("a sparse accessor", folder => Glb(folder, Sparse()), 0, "size 1 × 2 × 0 m",
            root => Assert.Contains(new Vector3(0, 2, 0), Meshes(root).Single().Positions)),
        new Row("a sparse accessor without base values", folder => Glb(folder, Sparse(withBase: false)), 0, "size 0 × 2 × 0 m",
            root => Assert.Equal([Vector3.Zero, Vector3.Zero, new Vector3(0, 2, 0)], Meshes(root).Single().Positions)),
        new Row("a package larger than the app takes", folder => Padded(folder, 66 << 20), 1, "makes a package of"),
        new Row("a texture of 8192 × 8192", folder => Gltf(folder, Huge(folder, 1)), 0, "image 0 \"huge.png\": shrunk from 8192 × 8192 to 4096 × 4096, the most the app draws (4096 a side)",
            root => Assert.Equal(4096, Meshes(root).Single().Material.Texture!.Width)),
        new Row("24 textures of 8192 × 8192", folder => Gltf(folder, Huge(folder, 24)), 1,
            "has textures the app cannot hold: its 24 pictures need 1536 MiB decoded, even at most 4096 pixels a side, more than the 512 MiB a model may use"),
        new Row("a node scale of 1e-4", folder => Glb(folder, TinyScale()), 0, "size 1 × 0 × 1 m",
            root => Assert.Equal(("car", new Vector3(1e-4f)), Assert.Single(Assert.Single(root.Children).Children) is var car ? (car.Name, car.Scale) : default)),
        new Row("a texture file that is missing", folder => Gltf(folder, Textured(Triangle(), "missing.png")), 1, "its file \"missing.png\" is missing"),
        new Row("a KTX2 picture used as a plain texture", folder => Glb(folder, Textured(Triangle(), "data:image/ktx2;base64," + Convert.ToBase64String([0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A]))), 1, "image 0 is a KTX2 picture"),
        new Row("broken base64 in a .glb's picture", folder => Glb(folder, Textured(Triangle(), "data:image/png;base64,iVBOR%%%")), 1, "broken base64"),
        new Row("a chain of 5,000 nodes", folder => Glb(folder, Chain(Triangle(), 5_000)), 1, "has nodes 5000 levels deep"),
        new Row("a cycle of skinned nodes", folder => Glb(folder, SkinnedCycle()), 1, "is among its own descendants"),
        new Row("100,000 nodes", folder => Glb(folder, Many(Triangle(), 100_000)), 1, "has 100001 nodes"),
        new Row("extras nested as deep as the app reads", folder => Glb(folder, DeepExtras(Triangle(), 61)), 0, "triangles 1"),
        new Row("extras nested deeper than the app reads", folder => Glb(folder, DeepExtras(Triangle(), 62)), 1, "more than 64 levels deep (under /nodes/0/extras)"),
        new Row("a skinned model whose quantized scale lies in its inverse bind matrices", folder => Glb(folder, QuantizedSkin()), 0, "size 1 × 1 × 0 m", Placement.AssertStandsCentred),
        new Row("a picture wider than the app takes", folder => Glb(folder, Textured(Triangle(), Picture(16385, 1, SKEncodedImageFormat.Png))), 0,
            $"image 0: shrunk from 16385 × 1 to {DecodeBudget.Default.MaxSide} × 1, the most the app draws ({DecodeBudget.Default.MaxSide} a side)",
            root => Assert.Equal(DecodeBudget.Default.MaxSide, Meshes(root).Single().Material.Texture!.Width)),
        new Row("an opaque WebP whose PNG would swell the package", folder => Glb(folder, Webp(Textured(Triangle(), Picture(256, 256, SKEncodedImageFormat.Webp)))), 0,
            "image 0: WebP given as JPEG, as a PNG would be more than 2× its size",
            root => Assert.Equal(256, Meshes(root).Single().Material.Texture!.Width)),
        new Row("a degenerate triangle", folder => Glb(folder, Degenerate()), 0, "triangles 1 (1 more in the file enclose no area and are left out)"),
        new Row("a model whose origin is at its centre", folder => Glb(folder, Triangle(y: -0.5f)), 0, "moved up 50 cm so that its lowest point is at its origin, where it stands on a surface", Placement.AssertStandsCentred),
        new Row("a .glb whose JSON is padded with zero bytes", folder => ZeroPadded(folder, Triangle()), 0, "triangles 1"),
        new Row("a model beside its origin", folder => Glb(folder, Triangle()), 0, "moved 50 cm across so that it is centred over its origin",
            root => Assert.Equal((new Vector3(0.5f, 0, 0), Vector3.Zero), (Assert.Single(root.Children).Position, root.Position))),
    };

    /// <summary>
    /// Refusals and successes share one path up to the exit code; a refusal then returns early, and
    /// a success goes on to open, validate and read the package.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Product_add_publishes_only_what_the_app_shows_and_says_why_in_one_line(Row row)
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        // The model has a folder of its own below the temporary one, so that LinkedBuffer can put
        // a file beside that folder, outside it but still within this case's space.
        var model = row.Write(Directory.CreateDirectory(folder.File("model")).FullName);
        // This path is named but not created; making it is left to the command.
        var data = folder.File("data");
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = await AdminCommandLine.RunAsync(["product", "add", "--data-dir", data, "--header", "Tile", "--name", "Tile", "--model", model, "--thumbnail", files.Png], output, error);

        Assert.Equal(row.Code, code);
        // A refusal may come before the data directory exists, so a missing directory counts as no
        // packages instead of throwing.
        var packages = Directory.Exists(data) ? Directory.GetFiles(data, "*" + ModelPackage.FileExtension, SearchOption.AllDirectories) : [];
        if (row.Code != 0)
        {
            // Trailing line breaks alone are trimmed, so a break anywhere else in the message
            // fails the one-line check below.
            var said = error.ToString().ReplaceLineEndings("\n").TrimEnd('\n');
            Assert.DoesNotContain('\n', said);
            Assert.Contains(row.Line, said);
            // A refusal that had already stored a package would fail here, even with the right
            // code and message.
            Assert.Empty(packages);
            return;
        }
        // A success must leave the error stream empty, so a warning sent there fails the row too.
        Assert.Equal("", error.ToString());
        // The line breaks and the two-space indent around the text force a match on a whole line:
        // "triangles 1" is not satisfied by "triangles 12". The full output is the failure
        // message.
        Assert.True(output.ToString().ReplaceLineEndings("\n").Contains("\n  " + row.Line + "\n", StringComparison.Ordinal), output.ToString());
        // Both Single calls are checks as well: one package in the data directory, and one asset
        // in it.
        var glb = ModelPackageReader.Open(Assert.Single(packages)).Value!.Assets.Single().Content.ToArray();
        GltfValidation.AssertValid(glb);
        var read = GltfReader.Read(glb, "bundle0");
        Assert.True(read.Succeeded, read.Failure);
        row.Shows?.Invoke(read.Value!);
    }

    /// <summary>
    /// The table checks that the linked model is refused; this looks at what is on disk afterwards,
    /// in files of whatever kind, not just packages.
    /// </summary>
    [Fact]
    public async Task The_bytes_of_a_linked_file_are_nowhere_in_the_data_directory()
    {
        using var folder = new TempFolder();
        var files = ModelFiles.Write(folder.Path);
        var model = LinkedBuffer(Directory.CreateDirectory(folder.File("model")).FullName);
        var data = folder.File("data");

        // The exit code and both outputs are dropped on purpose, as the test is about the files
        // left behind.
        await AdminCommandLine.RunAsync(["product", "add", "--data-dir", data, "--header", "Tile", "--name", "Tile", "--model", model, "--thumbnail", files.Png], TextWriter.Null, TextWriter.Null);

        // LinkedBuffer made this file one level above the model folder, which is directly under
        // the temporary folder.
        var secret = File.ReadAllBytes(Path.Combine(folder.Path, "outside", "secret.bin"));
        foreach (var file in Directory.Exists(data) ? Directory.GetFiles(data, "*", SearchOption.AllDirectories) : [])
            Assert.False(File.ReadAllBytes(file).AsSpan().IndexOf(secret) >= 0, file);
    }

    /// <summary>A text glTF whose buffer is a symbolic link to a file of the same size outside its folder.</summary>
    private static string LinkedBuffer(string folder)
    {
        // The ".." climbs out of the model folder, so the target is a sibling of it.
        var outside = Directory.CreateDirectory(Path.Combine(folder, "..", "outside")).FullName;
        var secret = Path.Combine(outside, "secret.bin");
        // Cut to 36 bytes, the byteLength Triangle declares, so that a size mismatch cannot be
        // what gets the model refused.
        File.WriteAllBytes(secret, [.. "password=hunter2-hunter2-hunter2-hunter2!"u8.ToArray().Take(36)]);
        // The model names a plain file in its own folder; that the data lies elsewhere shows only
        // when the link is followed.
        File.CreateSymbolicLink(Path.Combine(folder, "link.bin"), secret);
        var json = Triangle();
        // From here buffer 0 has no data URI, so the tree must be saved with Gltf; Glb would try
        // to decode base64 from the file name.
        json["buffers"]![0]!["uri"] = "link.bin";
        return Gltf(folder, json);
    }

    /// <summary>One triangle, 1 m a side in xy, its lowest corner at <paramref name="y"/>, under a root named "tile".</summary>
    private static JsonObject Triangle(float y = 0)
    {
        // Three corners of three floats make the 36 bytes that other helpers use as the offset for
        // what they append.
        Vector3[] corners = [new(0, y, 0), new(1, y, 0), new(0, y + 1, 0)];
        // Three dollar signs make three braces open a value, so the doubled closing braces of the
        // JSON stay plain text. The min and max must agree with the corners, as glTF requires
        // bounds for positions: with y at -0.5 they run from -0.5 to 0.5.
        return (JsonObject)JsonNode.Parse($$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"tile","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
             "buffers":[{"uri":"{{{DataUri(corners)}}}","byteLength":36}],
             "bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,{{{y}}},0],"max":[1,{{{y + 1}}},0]}]}
            """)!;
    }

    /// <summary>The triangle's third corner moved to (0, 2, 0) by a sparse accessor over its corners (or over zeros).</summary>
    private static JsonObject Sparse(bool withBase = true)
    {
        var json = Triangle();
        var replacement = MemoryMarshal.AsBytes(new[] { new Vector3(0, 2, 0) }.AsSpan()).ToArray();
        // The buffer becomes 36 bytes of corners, 4 bytes for the index 2 as a little-endian
        // 32-bit number, and 12 bytes for the new corner: 52 in all, which gives the offsets 36
        // and 40 below.
        byte[] bin = [.. Bytes(json), 2, 0, 0, 0, .. replacement];
        json["buffers"] = new JsonArray(new JsonObject { ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin), ["byteLength"] = bin.Length });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = 4 });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 40, ["byteLength"] = 12 });
        var accessor = json["accessors"]![0]!;
        // Corner 2 goes from (0, 1, 0) to (0, 2, 0), so the declared height must follow it, and
        // the row's size is 1 × 2 × 0.
        accessor["max"] = new JsonArray(1, 2, 0);
        accessor["sparse"] = JsonNode.Parse("""{"count":1,"indices":{"bufferView":1,"componentType":5125},"values":{"bufferView":2}}""");
        // Without a buffer view glTF starts the accessor from zeros. Corners 0 and 1 then both lie
        // at the origin and corner 2 at (0, 2, 0), which makes the size 0 × 2 × 0 and changes both
        // bounds.
        if (!withBase)
        {
            accessor.AsObject().Remove("bufferView");
            accessor["min"] = new JsonArray(0, 0, 0);
            accessor["max"] = new JsonArray(0, 2, 0);
        }
        return json;
    }

    /// <summary>A 10,000-unit triangle at a scale of 1e-4, turned a quarter about x so it lies flat.</summary>
    private static JsonObject TinyScale()
    {
        var json = Triangle();
        // A turn of -90° about x takes +y to -z, so the triangle's height becomes depth and the
        // size reads 1 × 0 × 1. The axis is x, so the quaternion's y and z are zero and can be
        // written as such below.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // The child's 10,000 cancels the parent's 1e-4, leaving a side of 1 m. The row then checks
        // that the tiny scale itself survives on "car".
        json["nodes"] = JsonNode.Parse($$"""
            [{"name":"car","scale":[1e-4,1e-4,1e-4],"rotation":[{{turn.X}},0,0,{{turn.W}}],"children":[1]},{"name":"body","mesh":0,"scale":[10000,10000,10000]}]
            """);
        return json;
    }

    /// <summary>The triangle's first material textured with the picture at <paramref name="uri"/>, and coordinates to map it.</summary>
    private static JsonObject Textured(JsonObject json, string uri)
    {
        // In glTF v runs down from the top of the picture, so the two lower corners have v 1 and
        // the upper one v 0.
        var uvs = MemoryMarshal.AsBytes(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0) }.AsSpan()).ToArray();
        // The 24 bytes of coordinates go after the corners, 60 in all. The fixed offset of 36
        // below holds only for a tree whose buffer is still Triangle's.
        byte[] bin = [.. Bytes(json), .. uvs];
        json["buffers"] = new JsonArray(new JsonObject { ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin), ["byteLength"] = bin.Length });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = uvs.Length });
        json["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = json["bufferViews"]!.AsArray().Count - 1, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC2" });
        // The attribute takes the index of the accessor just added, so this has to follow the Add
        // above.
        json["meshes"]![0]!["primitives"]![0]!["attributes"]!["TEXCOORD_0"] = json["accessors"]!.AsArray().Count - 1;
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        json["materials"] = JsonNode.Parse("""[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}]""");
        json["textures"] = JsonNode.Parse("""[{"source":0}]""");
        // The address is stored unchecked: it may be a file beside the model, a data URI, or a
        // name with no file behind it, which is how some rows get their refusals.
        json["images"] = new JsonArray(new JsonObject { ["uri"] = uri });
        return json;
    }

    /// <summary>The triangle textured with an 8192² PNG, "huge.png", as <paramref name="count"/> textures of their own.</summary>
    private static JsonObject Huge(string folder, int count)
    {
        File.WriteAllBytes(Path.Combine(folder, "huge.png"), PictureSamples.BlankPng(8192, 8192));
        var json = Textured(Triangle(), "huge.png");
        // Each texture has an image entry of its own, though the entries name one file. The row
        // for 24 expects 24 pictures to be counted, so sharing the file earns no discount.
        json["textures"] = new JsonArray([.. Enumerable.Range(0, count).Select(i => (JsonNode)new JsonObject { ["source"] = i })]);
        json["images"] = new JsonArray([.. Enumerable.Range(0, count).Select(_ => (JsonNode)new JsonObject { ["uri"] = "huge.png" })]);
        var uvs = MemoryMarshal.AsBytes(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }.AsSpan()).ToArray();
        json["buffers"]!.AsArray().Add(new JsonObject { ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(uvs), ["byteLength"] = uvs.Length });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 1, ["byteLength"] = uvs.Length });
        json["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC2" });
        json["meshes"]![0]!["primitives"]![0]!["attributes"]!["TEXCOORD_0"] = 1;
        return json;
    }

    /// <summary>The triangle at the bottom of a chain of <paramref name="depth"/> nodes.</summary>
    private static JsonObject Chain(JsonObject json, int depth)
    {
        // Node i points to node i + 1, and the last holds the mesh. The links are indices, so the
        // JSON itself stays shallow and the row tests the depth of the node tree, not of the text:
        // 5,000 nodes give 5,000 levels.
        json["nodes"] = new JsonArray([.. Enumerable.Range(0, depth).Select(i => (JsonNode)(i + 1 < depth
            ? new JsonObject { ["children"] = new JsonArray(i + 1) }
            : new JsonObject { ["mesh"] = 0 }))]);
        return json;
    }

    /// <summary>
    /// Node 0 has node 1 as its child and node 1 has node 0, so a walk down the tree would not end.
    /// Both nodes are also joints of the skin, so code that follows joints meets the same loop.
    /// </summary>
    private static JsonObject SkinnedCycle()
    {
        var json = Triangle();
        json["nodes"] = JsonNode.Parse("""[{"name":"hip","children":[1]},{"name":"knee","children":[0],"mesh":0,"skin":0}]""");
        json["skins"] = JsonNode.Parse("""[{"joints":[0,1]}]""");
        return json;
    }

    /// <summary>
    /// The triangle stored 100 times too large and centred on its origin, brought to 1 m by its
    /// skin's inverse bind matrix, as quantizing tools write it; its one joint stands at rest.
    /// </summary>
    private static JsonObject QuantizedSkin()
    {
        // These are Triangle's corners with y lowered by 0.5, then times 100. Measured without the
        // skin the model would be 100 × 100 × 0.
        Vector3[] corners = [new(0, -50, 0), new(100, -50, 0), new(0, 50, 0)];
        var bin = new List<byte>(MemoryMarshal.AsBytes(corners.AsSpan()).ToArray());
        bin.AddRange(new byte[12]); // joints: three vertices of four bytes, all joint 0
        // Each vertex gives its full weight to the first of its four joint slots, so the one
        // matrix alone decides where it lands.
        foreach (var _ in corners) bin.AddRange(MemoryMarshal.AsBytes(new[] { new Vector4(1, 0, 0, 0) }.AsSpan()).ToArray());
        // A scale of 0.01 turns 100 units into 1 m. The joint "hip" has no transform of its own,
        // so nothing else changes the size.
        bin.AddRange(MemoryMarshal.AsBytes(new[] { Matrix4x4.CreateScale(0.01f) }.AsSpan()).ToArray());
        // The views follow the order in which the bytes were added: 36 for corners, 12 for joints,
        // 48 for weights and 64 for the matrix, starting at 0, 36, 48 and 96, for 160 in all.
        var json = (JsonObject)JsonNode.Parse($$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"figure","children":[1,2]},{"name":"body","mesh":0,"skin":0},{"name":"hip"}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"JOINTS_0":1,"WEIGHTS_0":2}}]}],
             "skins":[{"joints":[2],"inverseBindMatrices":3}],
             "buffers":[{"uri":"data:application/octet-stream;base64,{{{Convert.ToBase64String([.. bin])}}}","byteLength":{{{bin.Count}}}}],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":12},{"buffer":0,"byteOffset":48,"byteLength":48},{"buffer":0,"byteOffset":96,"byteLength":64}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,-50,0],"max":[100,50,0]},
               {"bufferView":1,"componentType":5121,"count":3,"type":"VEC4"},{"bufferView":2,"componentType":5126,"count":3,"type":"VEC4"},
               {"bufferView":3,"componentType":5126,"count":1,"type":"MAT4"}]}
            """)!;
        return json;
    }

    /// <summary>A data address of an opaque picture of noise, which compresses as badly as a photograph.</summary>
    private static string Picture(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // A fixed seed draws the same noise in each run, so the encoded sizes the rows depend on
        // do not vary by chance.
        var random = new Random(3);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
        // At quality 40 the lossy WebP stays small, while a lossless PNG of the same noise can
        // hardly shrink below its 256 × 256 × 3 = 196,608 bytes of colour. That gap is what the
        // WebP row needs.
        using var data = bitmap.Encode(format, 40);
        // A format other than PNG is labelled WebP, so pass one of these two.
        var mime = format == SKEncodedImageFormat.Png ? "image/png" : "image/webp";
        return $"data:{mime};base64,{Convert.ToBase64String(data.ToArray())}";
    }

    /// <summary>The texture's picture given through EXT_texture_webp alone.</summary>
    private static JsonObject Webp(JsonObject json)
    {
        // This replaces the texture written by Textured, so it must run after it. With no plain
        // source left there is no picture to fall back on, which is why the extension is listed as
        // required too.
        json["textures"] = JsonNode.Parse("""[{"extensions":{"EXT_texture_webp":{"source":0}}}]""");
        json["extensionsUsed"] = new JsonArray("EXT_texture_webp");
        json["extensionsRequired"] = new JsonArray("EXT_texture_webp");
        return json;
    }

    /// <summary>The triangle drawn through indices, then once more with two corners the same.</summary>
    private static JsonObject Degenerate()
    {
        var json = Triangle();
        // Six little-endian 16-bit indices: 0, 1, 2 for the real triangle, then 0, 1, 1, whose
        // repeated corner leaves no area. The report therefore counts 1 triangle and 1 left out.
        byte[] bin = [.. Bytes(json), 0, 0, 1, 0, 2, 0, 0, 0, 1, 0, 1, 0];
        json["buffers"] = new JsonArray(new JsonObject { ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin), ["byteLength"] = bin.Length });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = 12 });
        json["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = 1, ["componentType"] = 5123, ["count"] = 6, ["type"] = "SCALAR" });
        json["meshes"]![0]!["primitives"]![0]!["indices"] = 1;
        return json;
    }

    /// <summary>The triangle's node with extras of <paramref name="levels"/> objects each in the one before.</summary>
    private static JsonObject DeepExtras(JsonObject json, int levels)
    {
        // The outermost object is already level 1, so the loop adds levels - 1 more. The root
        // object, the nodes array and the node lie above it, three levels: 61 reaches exactly 64,
        // and 62 goes to 65.
        var extras = new JsonObject();
        var inner = extras;
        // The assignment yields the object just stored, so inner steps down one level each time
        // round.
        for (var i = 1; i < levels; i++) inner = (JsonObject)(inner["a"] = new JsonObject());
        json["nodes"]![0]!["extras"] = extras;
        return json;
    }

    /// <summary>The triangle's node with <paramref name="count"/> empty children.</summary>
    private static JsonObject Many(JsonObject json, int count)
    {
        // The children are nodes 1 to count and the tile is node 0, so 100,000 children make the
        // 100,001 nodes the row expects.
        json["nodes"]![0]!["children"] = new JsonArray([.. Enumerable.Range(1, count).Select(i => (JsonNode)i)]);
        // Each child needs a new object, because a JsonNode can have one parent only.
        foreach (var _ in Enumerable.Range(0, count)) json["nodes"]!.AsArray().Add(new JsonObject());
        return json;
    }

    /// <summary>The triangle as a .glb with an accessor of <paramref name="bytes"/> incompressible bytes beside it.</summary>
    private static string Padded(string folder, int bytes)
    {
        var json = Triangle();
        var bin = new byte[36 + bytes];
        Bytes(json).CopyTo(bin, 0);
        // Random bytes do not compress, so the package stays over the limit however it is packed;
        // the seed keeps them the same in each run.
        new Random(7).NextBytes(bin.AsSpan(36));
        // A first buffer without a uri means the .glb's binary chunk. The bytes are already at
        // hand, so this goes straight to Write; Glb would look for a data URI that is gone.
        json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = bytes });
        // The filler is read as four-byte floats: 66 << 20 is 69,206,016 bytes, or 17,301,504
        // values. No mesh refers to this accessor.
        json["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = bytes / 4, ["type"] = "SCALAR" });
        return Write(folder, json, bin);
    }

    private static string DataUri(Vector3[] corners) =>
        "data:application/octet-stream;base64," + Convert.ToBase64String(MemoryMarshal.AsBytes(corners.AsSpan()));

    /// <summary>
    /// Decodes what follows the comma of buffer 0's data URI. It works until Glb removes that uri
    /// or LinkedBuffer replaces it.
    /// </summary>
    private static byte[] Bytes(JsonObject json) => Convert.FromBase64String(((string)json["buffers"]![0]!["uri"]!).Split(',')[1]);

    /// <summary>
    /// The buffers keep their data URIs here, and relative file names resolve beside model.gltf, so
    /// a writer must put its pictures in the same folder.
    /// </summary>
    private static string Gltf(string folder, JsonObject json)
    {
        var path = Path.Combine(folder, "model.gltf");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>The JSON as a .glb, its first buffer's data moved into the binary chunk.</summary>
    private static string Glb(string folder, JsonObject json)
    {
        // The bytes have to be read before the next line removes the uri that holds them.
        var bin = Bytes(json);
        json["buffers"]![0]!.AsObject().Remove("uri");
        return Write(folder, json, bin);
    }

    /// <summary>A .glb whose JSON chunk ends in zero bytes, as some writers pad it, where spaces belong.</summary>
    private static string ZeroPadded(string folder, JsonObject json)
    {
        // Chunks are filled up to a multiple of four bytes, so JSON that already fits would have
        // no padding to zero. The generator text is lengthened until it does not fit: 400
        // characters become 401, which leaves three bytes of padding.
        json["asset"]!["generator"] = "";
        while (json.ToJsonString().Length % 4 == 0) json["asset"]!["generator"] += "x";
        var path = Glb(folder, json);
        var glb = File.ReadAllBytes(path);
        // The JSON chunk's length is at byte 12 and its data begins at byte 20, so the walk starts
        // on the chunk's last byte. It goes back over the spaces and stops at the closing brace,
        // leaving the JSON itself untouched.
        for (var i = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)) - 1; glb[i] == (byte)' '; i--) glb[i] = 0;
        File.WriteAllBytes(path, glb);
        return path;
    }

    private static string Write(string folder, JsonObject json, byte[] bin)
    {
        var glb = GlbJson.Glb(json.ToJsonString(), bin);
        var path = Path.Combine(folder, "model.glb");
        File.WriteAllBytes(path, glb);
        return path;
    }

    /// <summary>
    /// Flattens the tree, so Single in a row also checks that the whole model has exactly one mesh.
    /// </summary>
    private static IEnumerable<Mesh> Meshes(ModelNode root) => root.SelfAndDescendants().SelectMany(n => n.Meshes);
}

using System.Text.Json.Nodes;

namespace Varesh.ContentGenerator.Site;

/// <summary>
/// The hall the AR device looks at: 16 × 22 m of stone floor under a 6 m ceiling, two rows of
/// columns, four plinths and a display table at different heights, four benches, and the QR
/// plaque on the entrance wall beside the door. The frame is the app's: metres, y up, the floor
/// top at y = 0, the origin on open floor just inside the entrance, +z into the hall. Nodes
/// whose top can become a plane say so in their extras (<c>arSurface</c>); the plaque's face says
/// what its code reads (<c>sitePlaque</c>).
/// </summary>
internal static class HeritageHall
{
    public const float HalfWidth = 8;
    public const float Entrance = -2;
    public const float Back = 20;
    public const float Height = 6;
    private const float Wall = 0.3f;

    /// <summary>The plaque's face, beside the door at eye height. glTF's x is the mirror of the app's, so this is the app's x = +2.2.</summary>
    public static readonly Vector3 PlaqueCentre = new(-2.2f, 1.5f, Entrance + 0.035f);
    public const float PlaqueSize = 0.5f;

    public static NodeSpec Build()
    {
        var floor = SiteTextures.FloorSlabs();
        var walls = SiteTextures.AshlarWall();
        var marble = Stock.Marble(7, 256);
        var plinthStone = Stock.Marble(11, 256);
        var wood = SiteTextures.DarkWood();

        var site = new NodeSpec("Site");
        site.Child(Surface("Floor", "floor").Add(Shapes.Box(new(-HalfWidth, -0.2f, Entrance), new(HalfWidth, 0, Back), 0.5f), floor));
        site.Child(new NodeSpec("Walls").Add(WallsMesh(), walls));
        site.Child(new NodeSpec("Ceiling").Add(Shapes.Box(new(-HalfWidth - Wall, Height, Entrance - Wall), new(HalfWidth + Wall, Height + 0.2f, Back + Wall), 0.25f), SiteTextures.Ceiling()));
        // Beyond the door: the courtyard's far wall and, so that no gap shows under it, its paving.
        var courtyard = SiteTextures.Courtyard();
        site.Child(new NodeSpec("Courtyard").Add(Shapes.Box(new(-3, 0, Entrance - 2.6f), new(3, 4, Entrance - 2.5f), 0.25f), courtyard));
        site.Child(new NodeSpec("CourtyardPaving").Add(Shapes.Box(new(-3, -0.2f, Entrance - 2.5f), new(3, 0, Entrance - Wall), 0.5f), courtyard));

        var columns = new MeshBuilder();
        foreach (var x in new[] { -4.5f, 4.5f })
            foreach (var z in new[] { 3f, 7.5f, 12f, 16.5f })
                columns.Append(Column(), Matrix4x4.CreateTranslation(x, 0, z));
        site.Child(new NodeSpec("Columns").Add(columns, marble));

        (float X, float Z, float Top)[] plinths = [(-2.5f, 5, 0.75f), (2.5f, 6.5f, 0.95f), (-2.5f, 11, 1.05f), (2.5f, 13, 0.85f)];
        for (var i = 0; i < plinths.Length; i++)
        {
            var (x, z, top) = plinths[i];
            var body = Shapes.Box(new(x - 0.35f, 0, z - 0.35f), new(x + 0.35f, top - 0.05f, z + 0.35f), 1);
            Shapes.Box(new(x - 0.4f, top - 0.05f, z - 0.4f), new(x + 0.4f, top, z + 0.4f), 1, body);
            site.Child(Surface($"Plinth{i + 1}", $"plinth {i + 1}").Add(body, plinthStone));
        }

        var table = (X: 0f, Z: 9f, Top: 0.85f, HalfX: 1.1f, HalfZ: 0.55f);
        site.Child(Surface("DisplayTable", "display table").Add(Shapes.Box(new(table.X - table.HalfX, table.Top - 0.05f, table.Z - table.HalfZ), new(table.X + table.HalfX, table.Top, table.Z + table.HalfZ), 1), wood));
        site.Child(new NodeSpec("DisplayTableLegs").Add(Legs(table.X, table.Z, table.HalfX - 0.08f, table.HalfZ - 0.08f, table.Top - 0.05f, 0.05f), wood));

        var benches = 0;
        foreach (var x in new[] { -6.2f, 6.2f })
            foreach (var z in new[] { 6f, 14f })
            {
                benches++;
                site.Child(Surface($"Bench{benches}", $"bench {benches}").Add(Shapes.Box(new(x - 0.22f, 0.4f, z - 0.9f), new(x + 0.22f, 0.45f, z + 0.9f), 1), wood));
                site.Child(new NodeSpec($"Bench{benches}Legs").Add(Legs(x, z, 0.16f, 0.8f, 0.4f, 0.04f), wood));
            }

        site.Child(new NodeSpec("SitePlaqueFrame").Add(Shapes.Box(
            PlaqueCentre - new Vector3(PlaqueSize / 2 + 0.05f, PlaqueSize / 2 + 0.05f, 0.035f),
            PlaqueCentre + new Vector3(PlaqueSize / 2 + 0.05f, PlaqueSize / 2 + 0.05f, -0.005f), 4), Stock.BronzeSurface("PlaqueBronze", 305)));
        site.Child(new NodeSpec("SitePlaque") { Extras = new JsonObject { [Ar.Site.VirtualSite.PlaqueKey] = QrPlaque.CodeWord } }
            .Add(PlaqueFace(), new Models.Surface("PlaqueFace", QrPlaque.Face(), 0, 0.7f)));
        return site;
    }

    private static NodeSpec Surface(string name, string label) => new(name) { Extras = new JsonObject { [Ar.Site.VirtualSite.SurfaceKey] = label } };

    /// <summary>The square face of the plaque, facing into the hall, its picture upright to a visitor reading it.</summary>
    private static MeshBuilder PlaqueFace()
    {
        var h = PlaqueSize / 2;
        var c = PlaqueCentre;
        var face = new MeshBuilder();
        face.AddQuad(c + new Vector3(-h, -h, 0), c + new Vector3(h, -h, 0), c + new Vector3(h, h, 0), c + new Vector3(-h, h, 0), new Vector2(0, 1), new Vector2(1, 0));
        return face;
    }

    /// <summary>Four walls; the entrance wall has a door 2.2 m wide and 3 m high in its middle.</summary>
    private static MeshBuilder WallsMesh()
    {
        const float s = 0.25f;
        var mesh = new MeshBuilder();
        Shapes.Box(new(-HalfWidth - Wall, 0, Back), new(HalfWidth + Wall, Height, Back + Wall), s, mesh);
        Shapes.Box(new(-HalfWidth - Wall, 0, Entrance - Wall), new(-HalfWidth, Height, Back), s, mesh);
        Shapes.Box(new(HalfWidth, 0, Entrance - Wall), new(HalfWidth + Wall, Height, Back), s, mesh);
        Shapes.Box(new(-HalfWidth, 0, Entrance - Wall), new(-1.1f, Height, Entrance), s, mesh);
        Shapes.Box(new(1.1f, 0, Entrance - Wall), new(HalfWidth, Height, Entrance), s, mesh);
        Shapes.Box(new(-1.1f, 3, Entrance - Wall), new(1.1f, Height, Entrance), s, mesh);
        return mesh;
    }

    /// <summary>A column on a moulded base, its shaft tapering towards a plain capital.</summary>
    private static MeshBuilder Column()
    {
        var profile = new Profile()
            .Point(0, 0).Point(0.5f, 0, sharp: true).Point(0.5f, 0.18f, sharp: true)
            .Curve(2, true, (0.44f, 0.26f), (0.36f, 0.34f))
            .Point(0.34f, 3).Point(0.3f, 5.55f, sharp: true)
            .Curve(2, true, (0.38f, 5.7f), (0.46f, 5.8f))
            .Point(0.5f, 5.8f, sharp: true).Point(0.5f, Height, sharp: true).Point(0, Height);
        return Lathe.Turn(profile, 24);
    }

    private static MeshBuilder Legs(float x, float z, float dx, float dz, float top, float thickness)
    {
        var mesh = new MeshBuilder();
        foreach (var sx in new[] { -1, 1 })
            foreach (var sz in new[] { -1, 1 })
                Shapes.Box(new(x + sx * dx - thickness, 0, z + sz * dz - thickness), new(x + sx * dx + thickness, top, z + sz * dz + thickness), 2, mesh);
        return mesh;
    }
}

namespace Varesh.Desktop.Tests.Rendering;

public class ShelfPackerTests
{
    [Fact]
    public void PlacedItemsNeverOverlapAndStayInside()
    {
        var packer = new ShelfPacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var (w, h) = (random.Next(1, 30), random.Next(1, 40));
            if (packer.Place(w, h) is not { } p) continue;
            placed.Add((p.X, p.Y, w, h));
        }

        Assert.True(placed.Count > 50);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 256 && a.Y + a.H <= 256);
            foreach (var b in placed)
                if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }
    }

    [Fact]
    public void AFullSheetSaysSoAndTakesItemsAgainAfterAReset()
    {
        var packer = new ShelfPacker(64, 64);
        var count = 0;
        while (packer.Place(15, 15) is not null) count++;

        Assert.Equal(16, count);   // 4 × 4 with a pixel of padding each
        Assert.Null(packer.Place(15, 15));
        packer.Reset();
        Assert.Equal((0, 0), packer.Place(15, 15));
    }

    [Fact]
    public void AnItemLargerThanTheSheetIsRefused() => Assert.Null(new ShelfPacker(64, 64).Place(64, 10));

    [Fact]
    public void ShortItemsFillTallShelvesOnceTheSheetHasNoRoomForNewOnes()
    {
        var packer = new ShelfPacker(64, 64);
        Assert.NotNull(packer.Place(20, 62));   // one tall shelf takes the whole height

        Assert.NotNull(packer.Place(20, 5));
    }
}

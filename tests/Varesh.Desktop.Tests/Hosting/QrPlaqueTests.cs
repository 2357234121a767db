namespace Varesh.Desktop.Tests.Hosting;

/// <summary>The real app in a window: the scanner looks through the AR device at the site's plaque, drawn by the desktop host.</summary>
[Collection("varesh windows")]
public sealed class QrPlaqueTests : IDisposable
{
    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    private (int Code, string Output) Scan(params string[] steps) => _varesh.Run(
        ["frames 3", "click SplashPanel/scanSiteCodeButton", .. steps.SelectMany(s => s.Split('\n')), "quit"],
        "--server", "http://127.0.0.1:9", "--fixed-step", "0.0166667");

    [DisplayTheory]
    // Straight on from a metre and a half; from three metres, 38 degrees off its face; lower down, looking up at it.
    [InlineData("device pose 2.2 1.5 -0.5 180 0")]
    [InlineData("device pose 0.2 1.5 0.6 140 0")]
    [InlineData("device pose 1.6 1.1 -0.8 153 17")]
    // Looking into the hall as a visit starts, then turned round to the door.
    [InlineData("device pose 1.0 1.5 0 0 20\ndevice turn 150 -20 1")]
    public void The_plaque_in_view_opens_the_main_panel(string move)
    {
        var (code, output) = Scan(move, "settle 30",
            "expect visible MainPanel", "expect hidden qrCanvas", "expect pref QRScan 1", "expect log \"Data Text= Varesh\"");
        Assert.True(code == 0, output);
    }

    [DisplayFact]
    public void Looking_into_the_hall_away_from_the_plaque_finds_nothing()
    {
        var (code, output) = Scan("frames 90", "expect visible qrCanvas", "expect nopref QRScan");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Data Text=", output);
    }
}

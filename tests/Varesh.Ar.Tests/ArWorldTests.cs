using Varesh.Ar.Tests.Support;

namespace Varesh.Ar.Tests;

public sealed class ArWorldTests : IDisposable
{
    private readonly ArRig _rig = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), "varesh-site-" + Guid.NewGuid().ToString("N") + ".glb");

    public void Dispose()
    {
        _rig.Dispose();
        File.Delete(_file);
    }

    [Theory]
    [InlineData(new byte[] { 0x67, 0x6c, 0x54, 0x46, 2, 0, 0, 0, 99, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(null)]
    public void A_site_that_cannot_be_read_is_logged_and_finds_no_surface(byte[]? content)
    {
        if (content is not null) File.WriteAllBytes(_file, content);
        var world = ArWorld.Of(_rig.Engine);

        world.LoadSite(_file);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (world.SiteFailure is null && DateTime.UtcNow < deadline)
        {
            _rig.Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            _rig.Engine.RunFrame();
        }

        Assert.Null(world.Site);
        Assert.NotNull(world.SiteFailure);
        Assert.Contains(_rig.Engine.Log.Entries, e => e.Text.StartsWith($"The AR site {_file} cannot be read", StringComparison.Ordinal));
        _rig.StartSession();
        _rig.Device.SetPose(new System.Numerics.Vector3(0, 1.5f, 0), 0, -60);
        _rig.RunSeconds(2);
        Assert.Equal(0, _rig.Planes.TrackedCount);
    }
}

namespace Varesh.Media.Tests;

public sealed class AssemblyLoads
{
    [Fact]
    public void The_library_is_referenced() =>
        Assert.Equal("Varesh.Media", typeof(Varesh.Media.MediaAssembly).Assembly.GetName().Name);
}

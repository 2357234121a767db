namespace Varesh.Ar.Tests;

public sealed class AssemblyLoads
{
    [Fact]
    public void The_library_is_referenced() =>
        Assert.Equal("Varesh.Ar", typeof(Varesh.Ar.ArAssembly).Assembly.GetName().Name);
}

using Varesh.Runtime.Scenes;

namespace Varesh.Testing;

/// <summary>A bare component to start tasks and delayed calls on.</summary>
public sealed class Host : Component
{
    public int Calls;

    public int Pongs;

    public void Ping() => Calls++;

    public void Pong() => Pongs++;
}

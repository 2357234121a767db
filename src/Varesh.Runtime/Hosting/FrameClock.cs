using System.Diagnostics;

namespace Varesh.Runtime.Hosting;

/// <summary>
/// App time. With a fixed step every frame advances time by exactly that step (the virtual
/// clock of tests and scripted runs); without one it follows the wall clock.
/// </summary>
public sealed class FrameClock(double? fixedStep)
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastWall;

    public double? FixedStep { get; } = fixedStep is > 0 ? fixedStep : fixedStep is null ? null : throw new ArgumentOutOfRangeException(nameof(fixedStep));

    /// <summary>Seconds of app time since the first frame began.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of app time between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>The current frame, counted from 1; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of real time since the clock was made, for timeouts that must not depend on the virtual clock.</summary>
    public double WallTime => _wall.Elapsed.TotalSeconds;

    /// <summary><see cref="WallTime"/> when the current frame began: the moment what the frame draws shows.</summary>
    public double FrameWallTime { get; private set; }

    internal void BeginFrame()
    {
        FrameCount++;
        FrameWallTime = _wall.Elapsed.TotalSeconds;
        if (FixedStep is { } step)
        {
            DeltaTime = FrameCount == 1 ? 0 : step;
        }
        else
        {
            var now = _wall.Elapsed.TotalSeconds;
            // A long stall (a debugger, a suspended laptop) must not look like one huge frame.
            DeltaTime = FrameCount == 1 ? 0 : Math.Min(now - _lastWall, 0.25);
            _lastWall = now;
        }
        Time += DeltaTime;
    }
}

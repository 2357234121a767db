using Varesh.Runtime.Hosting;

namespace Varesh.Media.Video;

/// <summary>
/// The one clock that picture and sound of a recording are stamped by: seconds of real time,
/// readable from any thread. Camera frames carry <see cref="FrameClock.WallTime"/>, so the
/// app's clock is the one to share.
/// </summary>
public sealed class RealtimeClock(Func<double> now)
{
    public double Now => now();

    public static RealtimeClock Of(FrameClock clock) => new(() => clock.WallTime);
}

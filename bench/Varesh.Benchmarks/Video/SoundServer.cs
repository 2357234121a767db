#pragma warning disable RS0030 // a sound rig on threads of its own, paced by the wall clock: its sleeps and waits are how it keeps time
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varesh.Benchmarks.Video;

/// <summary>
/// A sound server of the benchmark's own whose default source is a microphone the benchmark
/// plays: a pipe it writes 10 ms blocks into as each block's time passes, as a device hands
/// over what it has just heard. Every sample therefore has a known moment on the clock given
/// (block k's first sample: the start plus k × 10 ms), and a beep's onset is that of its first
/// sample: no playback path with a delay of its own to calibrate.
/// </summary>
internal sealed partial class SoundServer : IDisposable
{
    public const int Rate = 48_000;
    private const int BlockFrames = Rate / 100;

    private readonly string _dir;
    private readonly Process _server;
    private readonly string _pipe;
    private readonly Func<double> _clock;
    private readonly Thread _feeder;
    private readonly List<double> _beeps = [];
    private volatile bool _stop;
    private int _beepWanted;
    private long _worstLateTicks;

    private SoundServer(string dir, string pipe, Process server, Func<double> clock)
    {
        _dir = dir;
        _pipe = pipe;
        _server = server;
        _clock = clock;
        _feeder = new Thread(Feed) { IsBackground = true, Name = "bench microphone" };
        _feeder.Start();
    }

    /// <summary>Starts the server and its microphone, whose samples are timed by <paramref name="clock"/> (seconds); null when pulseaudio cannot run.</summary>
    public static SoundServer? TryStart(Func<double> clock)
    {
        var dir = Directory.CreateTempSubdirectory("varesh-bench-pulse-").FullName;
        var socket = Path.Combine(dir, "native");
        var pipe = Path.Combine(dir, "microphone.pcm");
        var server = Start("pulseaudio", dir, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", $"module-pipe-source source_name=microphone file={pipe} format=s16le rate={Rate} channels=1",
            "-L", "module-null-sink sink_name=speaker", "-L", "module-always-sink");
        if (server is null) return null;
        for (var i = 0; i < 100 && !File.Exists(pipe); i++) Thread.Sleep(50);
        if (!File.Exists(pipe))
        {
            server.Kill();
            return null;
        }
        var address = $"unix:{socket}";
        Start("pactl", dir, "--server", address, "set-default-source", "microphone")?.WaitForExit();
        SetNativeEnvironment("PULSE_SERVER", address, 1);
        if (Environment.GetEnvironmentVariable("BENCH_PULSE_LATENCY") is { } l) SetNativeEnvironment("PULSE_LATENCY_MSEC", l, 1);
        return new SoundServer(dir, pipe, server, clock);
    }

    /// <summary>Starts a 100 ms beep at the next block the microphone hands over.</summary>
    public void Beep() => Interlocked.Exchange(ref _beepWanted, 1);

    /// <summary>How late the microphone handed a block over at worst (its thread starved): the sound's error can be no better than this.</summary>
    public double WorstLateness => Interlocked.Read(ref _worstLateTicks) / 1e6;

    /// <summary>The clock's time of each beep's first sample, in order.</summary>
    public IReadOnlyList<double> BeepTimes
    {
        get { lock (_beeps) return [.. _beeps]; }
    }

    private void Feed()
    {
        var block = new short[BlockFrames];
        var bytes = new byte[block.Length * 2];
        long beepSample = -1;
        try
        {
            // Opening waits for the server, which holds the pipe open for reading from its start.
            using var pipe = new FileStream(_pipe, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            var start = _clock();
            long written = 0;
            while (!_stop)
            {
                // A block goes once its last sample's moment has passed, never ahead of it.
                var due = start + (double)(written + BlockFrames) / Rate;
                var now = _clock();
                if (now < due)
                {
                    Thread.Sleep(1);
                    continue;
                }
                var lateTicks = (long)((now - due) * 1e6);
                if (lateTicks > _worstLateTicks) Interlocked.Exchange(ref _worstLateTicks, lateTicks);
                if (Interlocked.Exchange(ref _beepWanted, 0) == 1)
                {
                    beepSample = 0;
                    lock (_beeps) _beeps.Add(start + (double)written / Rate);
                }
                for (var i = 0; i < block.Length; i++)
                {
                    var on = beepSample is >= 0 and < Rate / 10;
                    block[i] = on ? (short)(14000 * Math.Sin(2 * Math.PI * 1000 * beepSample / Rate)) : (short)0;
                    if (beepSample >= 0) beepSample++;
                }
                if (beepSample >= Rate / 10) beepSample = -1;
                written += block.Length;
                Buffer.BlockCopy(block, 0, bytes, 0, bytes.Length);
                pipe.Write(bytes);
            }
        }
        catch (IOException) { }
    }

    private static Process? Start(string exe, string dir, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = dir;
        info.Environment["XDG_RUNTIME_DIR"] = dir;
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse");
        try
        {
            var p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return p;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        _stop = true;
        try { _server.Kill(); _server.WaitForExit(); }
        catch (InvalidOperationException) { }
        _feeder.Join(TimeSpan.FromSeconds(1));
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

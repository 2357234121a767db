#pragma warning disable RS0030 // a sound rig on threads of its own, paced by the wall clock: its sleeps and waits are how it keeps time
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varesh.Benchmarks.Video;

/// <summary>
/// A sound server of the benchmark's own: a null sink whose monitor is the default source, so
/// the default microphone hears what is played into it, and a player that streams what the
/// benchmark writes (silence, and a beep when it flashes the picture).
/// </summary>
internal sealed partial class SoundServer : IDisposable
{
    public const int Rate = 48_000;

    private readonly string _dir;
    private readonly Process _server;
    private readonly Process _player;
    private readonly Thread _feeder;
    private volatile bool _stop;
    private long _beepAt = -1;

    private readonly string _address;

    private SoundServer(string dir, string address, Process server, Process player)
    {
        _dir = dir;
        _address = address;
        _server = server;
        _player = player;
        _feeder = new Thread(Feed) { IsBackground = true };
        _feeder.Start();
    }

    public static SoundServer? TryStart()
    {
        var dir = Directory.CreateTempSubdirectory("varesh-bench-pulse-").FullName;
        var socket = Path.Combine(dir, "native");
        var server = Start("pulseaudio", dir, null, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=tone rate=48000", "-L", "module-always-sink");
        if (server is null) return null;
        var address = $"unix:{socket}";
        for (var i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
        Start("pactl", dir, address, "set-default-source", "tone.monitor")?.WaitForExit();
        var player = Start("pacat", dir, address, "--playback", "--device=tone", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20", "--raw");
        if (player is null) return null;
        SetNativeEnvironment("PULSE_SERVER", address, 1);
        if (Environment.GetEnvironmentVariable("BENCH_PULSE_LATENCY") is { } l) SetNativeEnvironment("PULSE_LATENCY_MSEC", l, 1);
        return new SoundServer(dir, address, server, player);
    }

    /// <summary>
    /// How long a beep takes from this player to a plain recorder of the default source on the
    /// same server: the test sound path's own delay, to take off what the app is measured at.
    /// </summary>
    public double? MeasureLoopLatency()
    {
        var recorder = Start("parec", _dir, _address, "--device=tone.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20", "--raw");
        if (recorder is null) return null;
        var clock = Stopwatch.StartNew();
        var onsets = new List<double>();
        var reader = new Thread(() =>
        {
            var buffer = new byte[960];
            var stream = recorder.StandardOutput.BaseStream;
            var quietUntil = 0.0;
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                for (var i = 0; i + 1 < n; i += 2)
                {
                    if (Math.Abs((short)(buffer[i] | buffer[i + 1] << 8)) <= 4000 || clock.Elapsed.TotalSeconds < quietUntil) continue;
                    lock (onsets) onsets.Add(clock.Elapsed.TotalSeconds);
                    quietUntil = clock.Elapsed.TotalSeconds + 0.5;
                    break;
                }
            }
        })
        { IsBackground = true };
        reader.Start();
        var beeps = new List<double>();
        try
        {
            // A few beeps, the first once the server has settled; the median is the delay.
            for (var i = 0; i < 4; i++)
            {
                Thread.Sleep(1200);
                beeps.Add(clock.Elapsed.TotalSeconds);
                Beep();
            }
            Thread.Sleep(2500);
        }
        finally
        {
            recorder.Kill();
            recorder.WaitForExit();
        }
        List<double> heard;
        lock (onsets) heard = [.. onsets];
        var delays = beeps.Select(b => heard.Where(h => h > b && h < b + 1.2).Select(h => h - b).DefaultIfEmpty(double.NaN).First()).Where(d => !double.IsNaN(d)).Order().ToList();
        Console.WriteLine($"Test sound path delays: {string.Join(" ", delays.Select(d => $"{d * 1000:0} ms"))}");
        return delays.Count == 0 ? null : delays[delays.Count / 2];
    }

    /// <summary>Starts a 100 ms beep now.</summary>
    public void Beep() => Interlocked.Exchange(ref _beepAt, 0);

    private void Feed()
    {
        // 10 ms blocks, written no further ahead of the wall clock than 20 ms, so a beep is not
        // kept waiting behind a pipe full of silence.
        var clock = Stopwatch.StartNew();
        long written = 0;
        var block = new short[Rate / 100];
        var bytes = new byte[block.Length * 2];
        var stdin = _player.StandardInput.BaseStream;
        long beepSample = -1;
        try
        {
            while (!_stop)
            {
                if (written > (clock.Elapsed.TotalSeconds + 0.02) * Rate)
                {
                    Thread.Sleep(2);
                    continue;
                }
                written += block.Length;
                if (Interlocked.Exchange(ref _beepAt, -1) == 0) beepSample = 0;
                for (var i = 0; i < block.Length; i++)
                {
                    var on = beepSample is >= 0 and < Rate / 10;
                    block[i] = on ? (short)(14000 * Math.Sin(2 * Math.PI * 1000 * beepSample / Rate)) : (short)0;
                    if (beepSample >= 0) beepSample++;
                }
                if (beepSample >= Rate / 10) beepSample = -1;
                Buffer.BlockCopy(block, 0, bytes, 0, bytes.Length);
                stdin.Write(bytes);
                stdin.Flush();
            }
        }
        catch (IOException) { }
    }

    private static Process? Start(string exe, string dir, string? server, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = exe != "parec", RedirectStandardError = true };
        if (exe == "parec") info.RedirectStandardOutput = true;
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = dir;
        info.Environment["XDG_RUNTIME_DIR"] = dir;
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse");
        if (server is not null) info.Environment["PULSE_SERVER"] = server;
        try
        {
            var p = Process.Start(info)!;
            p.BeginErrorReadLine();
            if (exe != "parec") p.BeginOutputReadLine();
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
        foreach (var p in new[] { _player, _server })
        {
            try { p.Kill(); p.WaitForExit(); }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

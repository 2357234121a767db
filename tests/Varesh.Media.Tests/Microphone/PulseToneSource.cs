using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varesh.Media.Tests.Microphone;

/// <summary>
/// A sound server of the test's own with a null sink whose monitor is the default source:
/// what is played into the sink is what the default microphone hears. The server is reached
/// through PULSE_SERVER, which this sets for the test process while it lives.
/// </summary>
internal sealed partial class PulseToneSource : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("varesh-pulse-").FullName;
    private readonly Process _server;
    private Process? _player;

    public PulseToneSource()
    {
        var socket = Path.Combine(_dir, "native");
        var info = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=tone rate=48000",
            "-L", "module-always-sink",
        }) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _dir;
        info.Environment["XDG_RUNTIME_DIR"] = _dir;
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "pulse");
        _server = Process.Start(info)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        Server = $"unix:{socket}";
        var end = DateTime.UtcNow.AddSeconds(15);
#pragma warning disable RS0030 // polls for the sound server, bounded by the deadline
        while (!(File.Exists(socket) && Control("set-default-source", "tone.monitor")) && DateTime.UtcNow < end) Thread.Sleep(50);
#pragma warning restore RS0030
        Assert.True(Control("info"), "the sound server did not come up");
        // The sound library reads the process's own environment, which .NET's setter leaves alone.
        SetNativeEnvironment("PULSE_SERVER", Server, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);

    public string Server { get; }

    /// <summary>Plays a sine of <paramref name="frequency"/> into the sink for <paramref name="seconds"/>.</summary>
    public void PlayTone(int frequency, double seconds)
    {
        var wav = Path.Combine(_dir, "tone.wav");
        Tests.Video.MediaProbe.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency={frequency}:sample_rate=48000:duration={seconds}", "-ac", "1", wav);
        var info = new ProcessStartInfo("paplay") { RedirectStandardError = true };
        info.ArgumentList.Add("--device=tone");
        info.ArgumentList.Add(wav);
        info.Environment["PULSE_SERVER"] = Server;
        _player = Process.Start(info)!;
    }

    private bool Control(params string[] args)
        => Programs.Run("pactl", args, environment: new Dictionary<string, string> { ["PULSE_SERVER"] = Server }).ExitCode == 0;

    public void Dispose()
    {
        UnsetNativeEnvironment("PULSE_SERVER");
        foreach (var p in new[] { _player, _server })
        {
            if (p is null) continue;
#pragma warning disable RS0030 // reaps a program just killed
            try { p.Kill(); p.WaitForExit(); }
#pragma warning restore RS0030
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

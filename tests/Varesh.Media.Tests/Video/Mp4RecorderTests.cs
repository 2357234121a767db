using System.Diagnostics;
using Varesh.Media.Video;

namespace Varesh.Media.Tests.Video;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class Mp4RecorderTests
{
    private const int Rate = 48_000;

    [Theory]
    // frames drawn per second, seconds recorded, sample rate, channels
    [InlineData(60, 1.5, 0, 0)]
    [InlineData(30, 1.0, Rate, 2)]
    [InlineData(24, 1.2, Rate, 1)]
    public void A_recording_follows_the_clock_with_the_sound_track_asked_for(int drawRate, double seconds, int sampleRate, int channels)
    {
        using var rig = new RecorderRig();
        var recorder = rig.Start(RecorderRig.Settings(sampleRate, channels));
        var start = rig.Now;
        var drawn = (int)(seconds * drawRate);
        var tone = Tone(1000, sampleRate, channels, seconds);
        for (var i = 0; i < drawn; i++)
        {
            var t = start + (double)i / drawRate;
            rig.Now = t;
            recorder.AddFrame(RecorderRig.Frame(i), t);
            // Sound comes in blocks stamped by when their first sample was captured.
            if (sampleRate > 0)
            {
                var from = (int)((double)i / drawRate * sampleRate) * channels;
                var to = (int)((double)(i + 1) / drawRate * sampleRate) * channels;
                recorder.AddSamples(tone.AsSpan(from, Math.Min(to, tone.Length) - from), t);
            }
            // The writer keeps up in practice; give it the moment a real frame would.
#pragma warning disable RS0030 // paces the frames as a real recording does
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
        rig.Now = start + seconds;
        recorder.Finish(rig.Now);
        rig.AwaitOutcome();

        Assert.Empty(rig.Failed);
        var path = Assert.Single(rig.Completed);
        Assert.True(Path.IsPathFullyQualified(path));
        Assert.Equal([path], rig.FilesLeft());
        var info = MediaProbe.Probe(path);
        var video = info.Video!;
        Assert.Equal(("h264", 720, 1280, "30/1"), (video.Codec, video.Width, video.Height, video.FrameRate));
        Assert.Equal((long)Math.Round(seconds * 30), video.Frames);
        Assert.InRange(info.Duration, seconds - 1.0 / 30, seconds + 1.0 / 30);
        if (sampleRate == 0)
        {
            Assert.Null(info.Audio);
        }
        else
        {
            Assert.Equal(("aac", sampleRate, channels), (info.Audio!.Codec, info.Audio.SampleRate, info.Audio.Channels));
            var sound = MediaProbe.Sound(path, sampleRate);
            Assert.True(MediaProbe.ToneShare(sound.AsSpan(sampleRate / 10, sampleRate / 2), sampleRate, 1000) > 0.8);
        }
        Assert.Equal("", MediaProbe.DecodeErrors(path));
    }

    [Fact]
    public void A_late_frame_moves_no_slot_the_file_has_every_frame_on_the_clock_and_each_shows_the_frame_nearest_it()
    {
        using var rig = new RecorderRig();
        var recorder = rig.Start(RecorderRig.Settings());
        var start = rig.Now;
        // The app draws at the video's rate just before each slot starts; frame 10 comes 0.4 of a frame late.
        for (var i = 0; i < 30; i++)
        {
            var t = start + (i + (i == 10 ? 1.2 : 0.9)) / 30;
            rig.Now = t;
            // Each frame waits for room, so none is dropped however slow the encoder starts.
            RecorderRig.Eventually(() => recorder.FramesWaiting == 0);
            Assert.True(recorder.AddFrame(RecorderRig.Frame(i), t));
        }
        rig.Now = start + 1.0;
        recorder.Finish(rig.Now);
        rig.AwaitOutcome();

        var path = Assert.Single(rig.Completed);
        var times = MediaProbe.Run("ffprobe", "-v", "error", "-select_streams", "v", "-show_entries", "frame=pts_time", "-of", "csv=p=0", path).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l.TrimEnd(','), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(0, 30).Select(k => k / 30.0), times, (a, b) => Math.Abs(a - b) < 1e-6);
        // Slot 0 has only frame 0 before it; from then on each slot shows the frame drawn a tenth of a slot before it, the late one too.
        Assert.Equal([0, .. Enumerable.Range(0, 29)], ShownFrames(path));
        // Slot 0 repeats in slot 1; the last frame, drawn just before the end, no slot is nearest to.
        Assert.Equal((30L, 1L, 1L), (recorder.Stats!.FramesWritten, recorder.Stats.Repeats, recorder.Stats.FramesSkipped));
    }

    /// <summary>The number of the frame each frame of the file shows, read back from its red, which the rig's frames step by 5.</summary>
    private static int[] ShownFrames(string path)
    {
        var bytes = Programs.Run("ffmpeg", ["-v", "error", "-nostdin", "-i", path, "-vf", "scale=4:4", "-f", "rawvideo", "-pix_fmt", "rgb24", "-"]).Output;
        return Enumerable.Range(0, bytes.Length / 48).Select(f => (int)Math.Round(Enumerable.Range(0, 16).Average(p => bytes[f * 48 + p * 3]) / 5.0)).ToArray();
    }

    [Fact]
    public void Stopping_twice_or_aborting_after_the_end_hands_over_one_file()
    {
        using var rig = new RecorderRig();
        var recorder = rig.Start(RecorderRig.Settings());
        recorder.AddFrame(RecorderRig.Frame(0), rig.Now);
        rig.Now += 0.5;
        recorder.Finish(rig.Now);
        recorder.Finish(rig.Now + 3);
        rig.AwaitOutcome();
        recorder.Abort();
        rig.Engine.RunFrame();

        Assert.Single(rig.Completed);
        Assert.Empty(rig.Failed);
        Assert.Equal(15, MediaProbe.Probe(rig.Completed[0]).Video!.Frames);
    }

    public enum Fault { KilledMidway, DiskFull, Aborted, AbortedWhileFinishing }

    [Theory]
    [InlineData(Fault.KilledMidway)]
    [InlineData(Fault.DiskFull)]
    [InlineData(Fault.Aborted)]
    [InlineData(Fault.AbortedWhileFinishing)]
    public void A_recording_that_cannot_end_well_leaves_no_file_and_no_ffmpeg(Fault fault)
    {
        using var rig = new RecorderRig();
        var wrapper = fault == Fault.DiskFull ? SmallDiskWrapper(rig.Folder) : null;
        var recorder = rig.Start(RecorderRig.Settings(Rate, 2), wrapper is null ? null : FfmpegTool.At(wrapper));
        var pid = recorder.ProcessId;
        var silence = new short[Rate / 30 * 2];
        for (var i = 0; i < 60 && recorder.State == RecorderState.Recording; i++)
        {
            rig.Now += 1.0 / 30;
            recorder.AddFrame(RecorderRig.Frame(i), rig.Now);
            recorder.AddSamples(silence, rig.Now);
            if (fault == Fault.KilledMidway && i == 10) Process.GetProcessById(pid).Kill();
            if (fault == Fault.Aborted && i == 10) recorder.Abort();
#pragma warning disable RS0030 // paces the frames as a real recording does, so the fault lands mid-recording
            Thread.Sleep(5);
#pragma warning restore RS0030
        }
        if (fault == Fault.AbortedWhileFinishing)
        {
            recorder.Finish(rig.Now);
            recorder.Abort();
        }
        else
        {
            recorder.Finish(rig.Now);
        }
        rig.AwaitOutcome(wallSeconds: 90);

        Assert.Empty(rig.Completed);
        Assert.True((fault is Fault.KilledMidway or Fault.DiskFull ? 1 : 0) == rig.Failed.Count, $"{rig.Failed.Count} failures, recorder {recorder.State}, {recorder.Stats}, settled {rig.Engine.IsSettled}");
        if (rig.Failed.Count == 1) Assert.StartsWith("ffmpeg stopped", rig.Failed[0]);
        RecorderRig.Eventually(() => !recorder.IsEncoderRunning && rig.FilesLeft().Length == 0);
    }

    [Fact]
    public void Without_ffmpeg_nothing_starts()
    {
        var tool = FfmpegTool.Find(searchPath: "/nonexistent");
        Assert.False(tool.IsAvailable);
        using var rig = new RecorderRig();
        Assert.Throws<InvalidOperationException>(() => rig.Start(RecorderRig.Settings(), tool));
        Assert.True(FfmpegTool.Find().IsAvailable);
    }

    /// <summary>ffmpeg run with a file-size limit, as on a disk that fills after a few hundred kilobytes.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static string SmallDiskWrapper(string folder)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(Path.GetDirectoryName(folder)!, "ffmpeg-small-disk");
        File.WriteAllText(script, "#!/bin/sh\nulimit -f 300\nexec ffmpeg \"$@\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static short[] Tone(double frequency, int rate, int channels, double seconds)
    {
        if (rate == 0) return [];
        var frames = (int)(rate * seconds);
        var samples = new short[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (short)(12000 * Math.Sin(2 * Math.PI * frequency * i / rate));
            for (var c = 0; c < channels; c++) samples[i * channels + c] = v;
        }
        return samples;
    }
}

using Varesh.Media.Microphone;
using Varesh.Media.Tests.Video;
using Varesh.Media.Video;

namespace Varesh.Media.Tests.Microphone;

public sealed class MicrophoneCaptureTests
{
    private const int Rate = 48_000;

    [Fact]
    public void A_tone_the_default_microphone_hears_is_in_the_recording()
    {
        using var pulse = new PulseToneSource();
        using var rig = new RecorderRig();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var clock = new RealtimeClock(() => wall.Elapsed.TotalSeconds);
        using var microphone = MicrophoneCapture.Start(loop: true, seconds: 10, Rate, clock);
        Assert.True(microphone.HasDevice, microphone.Note);
        pulse.PlayTone(880, 4);
        RecorderRig.Eventually(() => microphone.Position > Rate / 2);

        var recorder = Mp4Recorder.Start(RecorderRig.Settings(Rate, 2), FfmpegTool.Find(), rig.Folder, clock, rig.Engine.MainThread, rig.Engine.Work, rig.Completed.Add, rig.Failed.Add);
        var stereo = new short[Rate * 2];
        using (microphone.Listen((block, count, first) =>
        {
            for (var i = 0; i < count; i++) stereo[2 * i] = stereo[2 * i + 1] = block[i];
            recorder.AddSamples(stereo.AsSpan(0, count * 2), first);
        }))
        {
            var frame = RecorderRig.Frame(0);
            while (wall.Elapsed.TotalSeconds - recorder.StartTime < 1.5)
            {
                recorder.AddFrame(frame, clock.Now);
                Thread.Sleep(33);
            }
            recorder.Finish(clock.Now);
        }
        rig.AwaitOutcome();

        var path = Assert.Single(rig.Completed);
        var info = MediaProbe.Probe(path);
        Assert.Equal(("aac", Rate, 2), (info.Audio!.Codec, info.Audio.SampleRate, info.Audio.Channels));
        var sound = MediaProbe.Sound(path, Rate);
        var middle = sound.AsSpan(Rate / 4, Rate);
        Assert.True(MediaProbe.ToneShare(middle, Rate, 880) > 0.5, $"880 Hz share {MediaProbe.ToneShare(middle, Rate, 880):0.00}");
        Assert.True(MediaProbe.ToneShare(middle, Rate, 440) < 0.05);
    }
}

using Varesh.Media.Microphone;
using Varesh.Media.Tests.Video;
using Varesh.Media.Video;
using Varesh.Runtime.Media;

namespace Varesh.Media.Tests.Microphone;

public sealed class MicrophoneCaptureTests
{
    private const int Rate = 48_000;

    [Fact]
    public void A_tone_the_default_microphone_hears_is_in_the_recording_through_the_source_and_its_audio_input()
    {
        using var pulse = new PulseToneSource();
        using var rig = new RecorderRig();
        var engine = rig.Engine;
        AudioSource? source = null;
        engine.Scenes.Register("microphone", scene => source = scene.CreateObject("microphone").AddComponent<AudioSource>());
        engine.Scenes.Load("microphone");
        engine.RunFrame();
        var microphones = Microphones.Of(engine);
        source!.Clip = microphones.Start(null, loop: true, lengthSeconds: 10, Rate);
        Assert.True(microphones.Current!.HasDevice, microphones.Current.Note);
        pulse.PlayTone(880, 4);
        RecorderRig.Eventually(() => microphones.GetPosition(null) > Rate / 2);

        var clock = RealtimeClock.Of(engine.Clock);
        var recorder = Mp4Recorder.Start(RecorderRig.Settings(Rate, 2), FfmpegTool.Find(), rig.Folder, clock, engine.MainThread, engine.Work, rig.Completed.Add, rig.Failed.Add);
        using (var input = new AudioInput(recorder, clock, source, mute: true))
        {
            Assert.True(input.HasSound);
            var frame = RecorderRig.Frame(0);
            while (clock.Now - recorder.StartTime < 1.5)
            {
                recorder.AddFrame(frame, clock.Now);
#pragma warning disable RS0030 // frames are paced on the real clock the recorder stamps them by
                Thread.Sleep(33);
#pragma warning restore RS0030
            }
        }
        recorder.Finish(clock.Now);
        rig.AwaitOutcome();
        var capture = microphones.Current!;
        Assert.True(capture.IsRunning);
        microphones.End(null);
        Assert.False(capture.IsRunning);

        var path = Assert.Single(rig.Completed);
        var info = MediaProbe.Probe(path);
        Assert.Equal(("aac", Rate, 2), (info.Audio!.Codec, info.Audio.SampleRate, info.Audio.Channels));
        var sound = MediaProbe.Sound(path, Rate);
        // The clearest quarter second: a busy machine may leave a gap of silence elsewhere.
        var windows = Enumerable.Range(0, (sound.Length - Rate / 4) / (Rate / 20)).Select(i => sound.AsSpan(i * Rate / 20, Rate / 4).ToArray()).ToList();
        var best = windows.MaxBy(w => MediaProbe.ToneShare(w, Rate, 880))!;
        Assert.True(MediaProbe.ToneShare(best, Rate, 880) > 0.25, $"880 Hz share {MediaProbe.ToneShare(best, Rate, 880):0.00}");
        Assert.True(MediaProbe.ToneShare(best, Rate, 440) < 0.05);
    }
}

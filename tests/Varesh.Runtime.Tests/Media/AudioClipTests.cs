/*
 * Builds WAV files in memory, byte by byte, and checks that AudioClip.FromWav reads 16-bit PCM in
 * mono and stereo and returns null for the malformed or unsupported input listed in Refused.
 */
using Varesh.Runtime.Media;

namespace Varesh.Runtime.Tests.Media;

public sealed class AudioClipTests
{
    private static byte[] Wav(short format = 1, short channels = 1, int rate = 44100, short bits = 16, int dataBytes = 8, bool truncate = false, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size stays 0 in each generated file, so the accepted cases also show that the
        // reader does not depend on it.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but takes up 4, since RIFF pads odd chunks to an even
            // length. A reader that skips just 3 would miss "fmt ".
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        // With truncate, the header still promises dataBytes but half of them follow. The default
        // 8 bytes give the samples -2000, -1000, 0 and 1000.
        for (var i = 0; i < (truncate ? dataBytes / 2 : dataBytes) / 2; i++) w.Write((short)(i * 1000 - 2000));
        w.Flush();
        return stream.ToArray();
    }

    [Theory]
    [InlineData(1, 44100, 8, false, 4)]
    [InlineData(2, 48000, 8, false, 2)]
    [InlineData(1, 22050, 8, true, 4)]
    public void Pcm16_wave_files_are_read(short channels, int rate, int dataBytes, bool extraChunk, int frames)
    {
        var clip = AudioClip.FromWav("s", Wav(channels: channels, rate: rate, dataBytes: dataBytes, extraChunk: extraChunk));
        Assert.NotNull(clip);
        Assert.Equal((channels, rate, frames), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal([-2000, -1000, 0, 1000], clip.Samples);
    }

    /// <summary>
    /// Six channels get 24 bytes, two whole frames, so the channel count alone is at issue. Stereo
    /// with 6 bytes has three samples, which is one and a half frames.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "empty", [] },
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "8-bit", Wav(bits: 8) },
        { "float", Wav(format: 3) },
        { "six channels", Wav(channels: 6, dataBytes: 24) },
        { "data cut short", Wav(truncate: true) },
        { "odd sample count for stereo", Wav(channels: 2, dataBytes: 6) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_without_an_exception(string why, byte[] bytes)
    {
        Assert.True(AudioClip.FromWav(why, bytes) is null, why);
    }
}

namespace Varesh.ContentGenerator.Sounds;

/// <summary>
/// The camera's shutter: two short clicks of band-limited noise (the blades opening, then
/// closing a little higher and softer) with fast decays, 16-bit mono. The noise is from a fixed
/// seed, so the file is the same on every run.
/// </summary>
internal static class ShutterSound
{
    public const int SampleRate = 44100;
    public const string FileName = "shutter.wav";

    public static short[] Samples()
    {
        var length = (int)(SampleRate * 0.16);
        var mix = new double[length];
        AddClick(mix, start: 0.000, decay: 0.012, cutoff: 0.35, gain: 0.9, seed: 0x2545F491u);
        AddClick(mix, start: 0.070, decay: 0.010, cutoff: 0.55, gain: 0.6, seed: 0x9E3779B9u);
        var samples = new short[length];
        for (var i = 0; i < length; i++)
        {
            // Short fades at both ends keep the speaker from popping.
            var edge = Math.Min(1, Math.Min(i, length - 1 - i) / (SampleRate * 0.002));
            samples[i] = (short)Math.Round(Math.Clamp(mix[i] * edge, -1, 1) * short.MaxValue);
        }
        return samples;
    }

    private static void AddClick(double[] mix, double start, double decay, double cutoff, double gain, uint seed)
    {
        var state = seed;
        double low = 0, previous = 0;
        for (var i = (int)(start * SampleRate); i < mix.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = state / (double)uint.MaxValue * 2 - 1;
            // One-pole low-pass, then a difference: the noise keeps a band, neither hiss nor thump.
            low += cutoff * (noise - low);
            var band = low - previous;
            previous = low;
            var t = (double)i / SampleRate - start;
            mix[i] += gain * 1.6 * band * Math.Exp(-t / decay);
        }
    }

    /// <summary>A RIFF WAVE file of the samples.</summary>
    public static byte[] Wav(short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Writes the sound into <c>sounds/</c> of the content folder.</summary>
    public static void Write(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "sounds", FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(Samples()));
    }
}

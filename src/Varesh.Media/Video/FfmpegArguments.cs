namespace Varesh.Media.Video;

/// <summary>The argument list ffmpeg is started with: raw RGBA on standard input, raw 16-bit sound on a named pipe, an MP4 out.</summary>
internal static class FfmpegArguments
{
    public const int EncoderThreads = 4;

    public static IReadOnlyList<string> ForRecording(Mp4Settings s, int inputWidth, int inputHeight, string? audioPipe, string output)
    {
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{inputWidth}x{inputHeight}",
            "-framerate", Num(s.FrameRate), "-thread_queue_size", "16", "-i", "pipe:0",
        };
        if (audioPipe is not null)
        {
            // Raw sound says all it is in its options: probing it would wait a second of real time for samples while the frames pile up.
            args.AddRange([
                "-probesize", "32", "-analyzeduration", "0", "-f", "s16le", "-sample_rate", Num(s.SampleRate), "-ac", Num(s.Channels),
                "-thread_queue_size", "512", "-i", audioPipe]);
        }
        args.AddRange(["-map", "0:v"]);
        if (inputWidth != s.Width || inputHeight != s.Height) args.AddRange(["-vf", $"scale={s.Width}:{s.Height}"]);
        // A fast preset keeps the encoder ahead of real time on a busy machine; the bit rate
        // decides the size. Key frames come at the interval exactly, not at scene cuts. A few
        // threads: one per core (the default) holds dozens of frames before the first is out,
        // then encodes them in one burst slower than real time that fills the recorder's queue,
        // on cores the app's own drawing needs.
        args.AddRange([
            "-c:v", "libx264", "-preset", "veryfast", "-threads", Num(EncoderThreads), "-pix_fmt", "yuv420p",
            "-b:v", Num(s.BitRate), "-maxrate", Num(s.BitRate), "-bufsize", Num(s.BitRate * 2),
            "-g", Num(s.FrameRate * s.KeyFrameInterval), "-sc_threshold", "0", "-r", Num(s.FrameRate)]);
        if (audioPipe is not null) args.AddRange(["-map", "1:a", "-c:a", "aac", "-b:a", "128k"]);
        else args.Add("-an");
        args.AddRange(["-movflags", "+faststart", "-f", "mp4", "-y", output]);
        return args;
    }

    private static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

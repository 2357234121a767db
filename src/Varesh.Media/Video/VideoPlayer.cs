using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Video;

/// <summary>
/// Plays a video file on an image view: ffmpeg decodes it off the frame, and each frame the
/// newest picture is copied into the view's picture. Loops by default. Picture only; the
/// preview has no sound. A file that cannot be played leaves the view as it was and logs why.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoDecoder? _decoder;
    private Picture? _picture;
    private long _seen;
    private bool _endLogged;

    /// <summary>The file to play (a plain path, or a "file://" location).</summary>
    public string? url;

    /// <summary>Where the pictures are shown.</summary>
    public ImageView? targetImage;

    public bool isLooping = true;

    /// <summary>Size the pictures are decoded at; the view fits them in its rectangle.</summary>
    public int pictureWidth = 360;

    public int pictureHeight = 640;

    public FfmpegTool Tool { get; set; } = FfmpegTool.Find();

    public bool IsPlaying => _decoder is { HasEnded: false };

    /// <summary>Pictures shown since the last <see cref="Play"/>.</summary>
    public long PicturesShown { get; private set; }

    public void Play()
    {
        Stop();
        var path = url is { } u && u.StartsWith("file://", StringComparison.Ordinal) ? u["file://".Length..] : url;
        if (string.IsNullOrEmpty(path) || !File.Exists(path) || Tool.Ffmpeg is not { } ffmpeg)
        {
            Engine.Log.Warning($"Video player: cannot play {url ?? "nothing"}{(Tool.IsAvailable ? "" : " (ffmpeg is not installed)")}");
            return;
        }
        _decoder = new VideoDecoder(ffmpeg, path, pictureWidth, pictureHeight, isLooping);
        if (_picture is null || _picture.Width != pictureWidth || _picture.Height != pictureHeight) _picture = new Picture(pictureWidth, pictureHeight);
        _seen = 0;
        _endLogged = false;
        PicturesShown = 0;
    }

    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    protected override void OnUpdate()
    {
        if (_decoder is not { } decoder || _picture is null) return;
        if (decoder.TryTake(_picture.Pixels, ref _seen))
        {
            _picture.MarkChanged();
            PicturesShown++;
            if (targetImage is not null && !ReferenceEquals(targetImage.Picture, _picture)) targetImage.Picture = _picture;
        }
        else if (decoder.HasEnded && decoder.LastError is { } error && !_endLogged)
        {
            _endLogged = true;
            Engine.Log.Warning($"Video player: {error}");
        }
    }

    protected override void OnDestroy() => Stop();
}

using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Gif;

/// <summary>
/// Plays recorded frames in a loop in the image view on its object, at the recording's frame
/// rate. The view shows one picture whose pixels are replaced frame by frame, so the host keeps
/// one texture for it rather than one per recorded frame. Main thread.
/// </summary>
public sealed class GifPlayer : Component
{
    private IReadOnlyList<Picture> _frames = [];
    private Picture? _screen;
    private double _startedAt;
    private int _framesPerSecond = 15;

    public bool IsPlaying => _frames.Count > 0;

    /// <summary>The frame shown now; -1 when stopped.</summary>
    public int CurrentFrame { get; private set; } = -1;

    internal void Play(IReadOnlyList<Picture> frames, int framesPerSecond)
    {
        _frames = frames;
        _framesPerSecond = framesPerSecond;
        _startedAt = Engine.Clock.Time;
        CurrentFrame = -1;
        Show();
    }

    internal void Stop()
    {
        _frames = [];
        CurrentFrame = -1;
        if (SceneObject.GetComponent<ImageView>() is { } view) view.Picture = null;
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        if (_frames.Count == 0 || SceneObject.GetComponent<ImageView>() is not { } view) return;
        var index = (int)(Math.Max(0, Engine.Clock.Time - _startedAt) * _framesPerSecond) % _frames.Count;
        if (index == CurrentFrame) return;
        CurrentFrame = index;
        var frame = _frames[index];
        if (_screen is null || _screen.Width != frame.Width || _screen.Height != frame.Height) _screen = new Picture(frame.Width, frame.Height);
        frame.Pixels.CopyTo(_screen.Pixels, 0);
        _screen.MarkChanged();
        view.Picture = _screen;
    }
}

using Varesh.Runtime.Imaging;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Gif;

/// <summary>Plays recorded frames in a loop in the image view on its object, at the recording's frame rate. Main thread.</summary>
public sealed class GifPlayer : Component
{
    private IReadOnlyList<Picture> _frames = [];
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
        view.Picture = _frames[index];
    }
}

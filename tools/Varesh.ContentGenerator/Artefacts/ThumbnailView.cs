namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// Where the thumbnail's camera stands: turned <see cref="Yaw"/> degrees about the model from
/// its front (positive to the viewer's right) and raised <see cref="Pitch"/> degrees, with the
/// background's two tones (top and bottom).
/// </summary>
internal sealed record ThumbnailView
{
    public float Yaw { get; init; } = 30;

    public float Pitch { get; init; } = 18;

    public Vector3 BackgroundTop { get; init; } = new(0.93f, 0.89f, 0.82f);

    public Vector3 BackgroundBottom { get; init; } = new(0.72f, 0.66f, 0.58f);
}

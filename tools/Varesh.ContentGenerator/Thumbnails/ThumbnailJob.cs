using Varesh.ContentGenerator.Artefacts;

namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>One thumbnail to render: a binary glTF model, the view of it, and the picture once made.</summary>
internal sealed class ThumbnailJob(byte[] glb, ThumbnailView view)
{
    public byte[] Glb { get; } = glb;

    public ThumbnailView View { get; } = view;

    public Picture? Picture { get; set; }
}

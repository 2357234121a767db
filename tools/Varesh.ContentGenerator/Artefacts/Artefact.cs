namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// One artefact of the catalogue: its texts, the version stamp of its record, how its model is
/// made and how its thumbnail looks at it.
/// </summary>
internal sealed record Artefact(string Name, string Header, string Description, string UpdateTime, Func<ArtefactModel> Build)
{
    public ThumbnailView View { get; init; } = new();
}

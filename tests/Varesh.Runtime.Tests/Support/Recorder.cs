namespace Varesh.Runtime.Tests.Support;

/// <summary>Writes every lifecycle callback it gets to a shared journal, tagged with its name.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = [];
    public string Tag = "";

    protected override void OnCreate() => Journal.Add($"{Tag}:create");
    protected override void OnEnable() => Journal.Add($"{Tag}:enable");
    protected override void OnStart() => Journal.Add($"{Tag}:start");
    protected override void OnUpdate() => Journal.Add($"{Tag}:update");
    protected override void OnDisable() => Journal.Add($"{Tag}:disable");
    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");
    protected override void OnAppQuit() => Journal.Add($"{Tag}:quit");
}

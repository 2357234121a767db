namespace Varesh.Runtime.Automation;

public enum ScriptStatus
{
    /// <summary>Run one frame, then step the runner again.</summary>
    RunFrame,
    /// <summary>No line has arrived yet (standard input); the host may idle or keep drawing.</summary>
    WaitingForLine,
    /// <summary>Done; <see cref="ScriptRunner.ExitCode"/> says how it ended.</summary>
    Finished,
}

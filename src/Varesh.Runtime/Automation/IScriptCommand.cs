namespace Varesh.Runtime.Automation;

/// <summary>
/// A command that a component of the scene adds to automation scripts (the AR device's
/// <c>device</c>). The runner asks for it by its first word when no command of its own has it.
/// </summary>
public interface IScriptCommand
{
    string CommandName { get; }

    /// <summary>
    /// Runs the command with its words (the command's own first). Each yielded value asks for one
    /// frame. Throws <see cref="ScriptException"/> for arguments it cannot use.
    /// </summary>
    IEnumerable<bool> Run(IReadOnlyList<string> words);
}

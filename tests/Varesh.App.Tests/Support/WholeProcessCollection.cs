namespace Varesh.App.Tests.Support;

/// <summary>
/// Tests that measure the whole process (the bytes it allocated) run alone, after the parallel
/// ones: the work of tests beside them would count too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "whole-process measurements";
}

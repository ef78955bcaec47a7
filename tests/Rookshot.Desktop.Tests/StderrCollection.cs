namespace Rookshot.Desktop.Tests;

/// <summary>
/// Tests that point this process's file descriptor 2 somewhere else for a while: whatever any other
/// test wrote meanwhile would land in their capture, so they run alone, after everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StderrCollection
{
    public const string Name = "the process's stderr";
}

namespace Corvane.Tests;

/// <summary>
/// Tests that change what the whole process shares (the default settings folder, environment variables,
/// log outputs), or that wait on a real server in wall-clock time, run in this collection, never beside
/// another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide settings";
}

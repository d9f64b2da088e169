namespace Tarvik.Tests;

/// <summary>
/// Collections for tests that share something the per-test scopes cannot separate (see AssemblyInfo.cs). The tests
/// of one collection run one at a time; a collection as a whole runs beside the others.
/// </summary>
public static class ProcessWide
{
    /// <summary>
    /// Tests that start the built desktop program as a child process: each child is a whole game (several threads,
    /// a second or more of start-up), so they run one at a time rather than crowd the cores the other tests use.
    /// </summary>
    public const string BuiltProgram = "Built program (child processes)";
}

[CollectionDefinition(ProcessWide.BuiltProgram)]
public sealed class BuiltProgramCollection
{
}

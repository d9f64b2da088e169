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

    /// <summary>
    /// Tests of the sheet library against a local HTTP server: their requests' time-outs count engine time, which a
    /// machine loaded by the other tests runs through before the server's thread answers, so they run alone, after
    /// the tests that run side by side.
    /// </summary>
    public const string SheetServer = "Sheet server (local HTTP, alone)";

    /// <summary>
    /// Tests that count what the renderer sends to the graphics device: the built-in shaders and the values their
    /// programs hold are one set for the process, so another test's drawing would change the counts. They run alone.
    /// </summary>
    public const string ShaderPrograms = "Shader programs (built-in shaders, alone)";
}

[CollectionDefinition(ProcessWide.BuiltProgram)]
public sealed class BuiltProgramCollection
{
}

[CollectionDefinition(ProcessWide.SheetServer, DisableParallelization = true)]
public sealed class SheetServerCollection
{
}

[CollectionDefinition(ProcessWide.ShaderPrograms, DisableParallelization = true)]
public sealed class ShaderProgramsCollection
{
}

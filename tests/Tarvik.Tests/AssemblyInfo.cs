using System.Runtime.CompilerServices;
using Tarvik.Engine;

// How the tests share the process
//
// Test classes run side by side (xunit's default: one class at a time per thread, as many threads as cores).
// Each test has its own copy of the engine's current world and of every process-wide static of the engine and the
// game (the player record, the catalogue, the popup and back stacks, the current race, the localisation, ...):
// those statics are held in an Ambient<T> (src/Engine/Core/Ambient.cs), and a test's first touch gives its flow a
// fresh AmbientScope with the start values. A test needs to do nothing for that. New process-wide state in src/
// goes into an Ambient<T> too, never into a plain static field.
//
// What the scopes cannot separate is the process itself: environment variables, the console, the working
// directory, files at fixed paths, native libraries with global state, child processes. A test class that touches
// one of those says so with [Collection(ProcessWide.X)], naming one of the collections in ProcessWide.cs (add one,
// with a comment saying why, if none fits); the tests of one collection run one at a time, alone among themselves.
//
// Order: set TARVIK_TEST_SEED to a number to run classes and tests in a shuffled order (see TestOrder.cs).

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("Tarvik.Tests.ShuffledCollections", "Tarvik.Tests")]
[assembly: TestCaseOrderer("Tarvik.Tests.ShuffledTests", "Tarvik.Tests")]

namespace Tarvik.Tests;

internal static class TestRunSetup
{
    /// <summary>Each test flow gets its own copy of the process-wide state on first touch.</summary>
    [ModuleInitializer]
    internal static void GiveEachTestItsOwnState() => AmbientScope.AutoEnter = true;
}

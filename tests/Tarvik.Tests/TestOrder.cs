using System.Globalization;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tarvik.Tests;

/// <summary>
/// With TARVIK_TEST_SEED set (any whole number), classes and the tests in each class run in an order shuffled by
/// that seed, to show a test that only passes after (or before) another; without it, xunit's usual order.
/// </summary>
internal static class TestShuffle
{
    public static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable("TARVIK_TEST_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : null;

    public static List<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> key, int seed)
    {
        // Sort by a stable key first, so that the same seed gives the same order whatever order xunit found them in.
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}

/// <summary>
/// Without a seed, xunit's order, except that the tests that start the built program go first: they take the longest
/// (a hundred starts of the game) and run beside everything else instead of after it.
/// </summary>
public sealed class ShuffledCollections : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer usual = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        TestShuffle.Seed is int seed
            ? TestShuffle.Shuffle(testCollections, static c => c.DisplayName, seed)
            : usual.OrderTestCollections(testCollections).OrderBy(static c => c.DisplayName == ProcessWide.BuiltProgram ? 0 : 1);
}

public sealed class ShuffledTests : ITestCaseOrderer
{
    private readonly DefaultTestCaseOrderer usual;

    public ShuffledTests(IMessageSink diagnosticMessageSink) => usual = new DefaultTestCaseOrderer(diagnosticMessageSink);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        TestShuffle.Seed is int seed
            ? TestShuffle.Shuffle(testCases, static t => t.UniqueID, seed)
            : usual.OrderTestCases(testCases);
}

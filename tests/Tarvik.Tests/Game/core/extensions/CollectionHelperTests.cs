/*
 * Pins down the results of the array, list, stack, dictionary and event helpers, above all at
 * their edges: null, empty, no match, index out of range and duplicate key. The test classes share
 * no state, and seeded random generators make the draws that use them repeatable. Where one helper
 * returns a default and a similar one throws, the asserts record which does which, so callers may
 * rely on that difference.
 */
using System.Xml.Serialization;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class ArrayExtensionsTests
{
    [Fact]
    public void SearchOperations()
    {
        // 7 stands at indexes 1 and 3, so a search for the first match must give 1.
        int[] a = { 4, 7, 9, 7 };
        Assert.Equal(7, a.Find(x => x > 5));
        // No match gives the element type's default, so an int result of 0 may also be a found 0.
        // FindIndex tells the two apart with -1.
        Assert.Equal(0, a.Find(x => x > 50));
        Assert.Null(new[] { "a" }.Find(x => x == "b"));
        Assert.Equal(new[] { 7, 9, 7 }, a.FindAll(x => x > 5));
        Assert.Empty(a.FindAll(x => x > 50));
        Assert.Equal(1, a.FindIndex(x => x == 7));
        Assert.Equal(-1, a.FindIndex(x => x == 8));
        Assert.Equal(2, a.IndexOf(9));
        Assert.Equal(-1, a.IndexOf(1));
        Assert.True(a.Contains(9));
        Assert.False(a.Contains(5));
        Assert.True(a.TrueForAll(x => x > 3));
        // With no elements the predicate never runs, so even one that refuses everything gives
        // true.
        Assert.True(Array.Empty<int>().TrueForAll(x => false));
        Assert.True(a.TrueForAny(x => x == 4));
        // A null predicate or a null array means false here, whereas TrueForAll throws on a null
        // array.
        Assert.False(a.TrueForAny(null));
        Assert.False(((int[]?)null).TrueForAny(x => true));
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.False(a.IsNullOrEmpty());
        Assert.Equal(new[] { "4", "7", "9", "7" }, a.GetFilteredArray(x => x.ToString()));
    }

    /// <summary>
    /// In { 7, 1, 7 } a start of 0 counts both sevens and a start of 2 only the last. A start at
    /// the length (3) or past it (5) gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(5, 0)]
    public void CountFromAStartIndex(int start, int expected)
    {
        int[] a = { 7, 1, 7 };
        Assert.Equal(expected, a.Count(x => x == 7, start));
        if (start == 0)
        {
            Assert.Equal(expected, a.Count(x => x == 7));
        }
    }

    [Fact]
    public void NullArraysFail()
    {
        int[] none = null!;
        // Two kinds of failure are fixed here. ThrowsAny accepts ArgumentException and types
        // derived from it, while Throws further down demands exactly NullReferenceException, so a
        // caller catching one kind will not catch the other.
        Assert.ThrowsAny<ArgumentException>(() => none.Find(x => true));
        Assert.ThrowsAny<ArgumentException>(() => new[] { 1 }.FindAll(null!));
        Assert.ThrowsAny<ArgumentException>(() => none.FindIndex(x => true));
        Assert.ThrowsAny<ArgumentException>(() => none.IndexOf(1));
        Assert.ThrowsAny<ArgumentException>(() => none.TrueForAll(x => true));
        Assert.Throws<NullReferenceException>(() => none.GetRandom());
        Assert.Throws<NullReferenceException>(() => none.Shuffle());
        Assert.Throws<NullReferenceException>(() => none.Contains(1));
        Assert.Throws<NullReferenceException>(() => none.Count(x => true, 0));
        Assert.Throws<NullReferenceException>(() => none.GetFilteredArray(x => x));
    }

    [Fact]
    public void GetRandomOfEmptyGivesDefault()
    {
        Assert.Equal(0, Array.Empty<int>().GetRandom());
        Assert.Null(Array.Empty<string>().GetRandom());
        int[] a = { 3, 5, 8 };
        // Fifty draws from three elements give an index outside the array ample chance to show,
        // and the seed makes a failure repeatable.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            Assert.Contains(a.GetRandom(rng), a);
        }
    }

    /// <summary>
    /// Shuffle works in place, returns the same array and leaves no element where it was. An
    /// ordinary random shuffle of nine elements keeps at least one in place about 63% of the time,
    /// so forty seeds would expose one.
    /// </summary>
    [Fact]
    public void ShuffleMovesEveryElement()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            int[] a = Enumerable.Range(0, 9).ToArray();
            Assert.Same(a, a.Shuffle(new Random(seed)));
            Assert.Equal(Enumerable.Range(0, 9), a.OrderBy(x => x));
            for (int i = 0; i < a.Length; i++)
            {
                // The array began as 0 to 8, so each value is also its old index.
                Assert.NotEqual(i, a[i]);
            }
        }
        // Swapping is the only way to move both of two elements, so the result is certain without
        // a seed. A single element has nowhere to go and stays.
        Assert.Equal(new[] { 2, 1 }, new[] { 1, 2 }.Shuffle());
        Assert.Equal(new[] { 1 }, new[] { 1 }.Shuffle());
        Assert.Empty(Array.Empty<int>().Shuffle());
    }

    [Fact]
    public void ShuffleIsReproducibleWithASeed()
    {
        int[] a = Enumerable.Range(0, 20).ToArray().Shuffle(new Random(99));
        int[] b = Enumerable.Range(0, 20).ToArray().Shuffle(new Random(99));
        Assert.Equal(a, b);
    }
}

public class ListExtensionsTests
{
    [Fact]
    public void PopAndPopRandom()
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal("b", list.Pop(1));
        Assert.Equal(new[] { "a", "c" }, list);
        // Two items are left, so index 2 is just past the end: the default comes back and nothing
        // is removed. A negative index throws instead.
        Assert.Null(list.Pop(2));
        Assert.Equal(2, list.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Pop(-1));

        var one = new List<int> { 42 };
        Assert.Equal(42, one.PopRandom());
        Assert.Empty(one);
        Assert.Equal(0, one.PopRandom());

        var many = Enumerable.Range(0, 10).ToList();
        var rng = new Random(3);
        var drawn = new List<int>();
        // Ends only if each draw removes an item. The sorted draws then show that none was lost or
        // drawn twice.
        while (many.Count > 0)
        {
            drawn.Add(many.PopRandom(rng));
        }
        Assert.Equal(Enumerable.Range(0, 10), drawn.OrderBy(x => x));
        Assert.Equal(new List<int> { 2, 4 }, new List<int> { 1, 2 }.GetFilteredList(x => x * 2));
    }
}

public class PseudoStackTests
{
    [Fact]
    public void PopFirstRemovesFromTheTopDown()
    {
        var s = new PseudoStack<int>();
        s.Push(1);
        s.Push(2);
        s.Push(3);
        s.Push(1);
        // The stack lists from bottom to top as 1, 2, 3, 1. The first call takes the 1 on top,
        // leaving 1, 2, 3, and the second has to go down to the bottom for the other, leaving 2,
        // 3.
        Assert.True(s.PopFirst(1));
        Assert.Equal(new[] { 1, 2, 3 }, s);
        Assert.True(s.PopFirst(1));
        Assert.Equal(new[] { 2, 3 }, s);
        Assert.False(s.PopFirst(9));
    }

    [Fact]
    public void EmptyStackGivesDefaults()
    {
        var s = new PseudoStack<string>();
        Assert.Null(s.Peek());
        Assert.Null(s.Pop());
        Assert.Null(s.Pop(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Pop(-1));
        s.Push("x");
        s.Push("y");
        Assert.Equal("y", s.Peek());
        // The index counts from the bottom, so 0 is the item pushed first, not the top.
        Assert.Equal("x", s.Pop(0));
        Assert.Equal("y", s.Pop());
        Assert.Empty(s);
    }

    [Fact]
    public void PopFirstPassesOverNullsAndUsesIdentityForReferences()
    {
        var a = new object();
        var b = new object();
        var s = new PseudoStack<object?> { a, null, b };
        // Plain objects are equal only to themselves, so a fresh one matches nothing. The search
        // from the top must also step over the null to reach a.
        Assert.False(s.PopFirst(new object()));
        Assert.True(s.PopFirst(a));
        Assert.Equal(new object?[] { null, b }, s);
        Assert.True(s.Compare("q", "q"));
    }
}

public class SerializableDictionaryTests
{
    public class Holder
    {
        public SerializableDictionary<string, int> map = new SerializableDictionary<string, int>();
        /// <summary>
        /// Comes after the map in the XML, so it is read correctly only if reading the map stops
        /// exactly at the map's end.
        /// </summary>
        public int after;
    }

    [Fact]
    public void RoundTripsThroughXml()
    {
        var h = new Holder { after = 5 };
        h.map["one"] = 1;
        h.map["two"] = 2;
        var serializer = new XmlSerializer(typeof(Holder));
        using var writer = new StringWriter();
        serializer.Serialize(writer, h);
        string xml = writer.ToString();
        // Each entry is an item holding a key and a value, and inside those an element named after
        // the type, here string and int. Saved XML depends on these names.
        var items = System.Xml.Linq.XDocument.Parse(xml).Root!.Element("map")!.Elements().ToList();
        Assert.All(items, i => Assert.Equal("item", i.Name.LocalName));
        Assert.Equal("one", items[0].Element("key")!.Element("string")!.Value);
        Assert.Equal("1", items[0].Element("value")!.Element("int")!.Value);
        var back = (Holder)serializer.Deserialize(new StringReader(xml))!;
        Assert.Equal(h.map, back.map);
        Assert.Equal(5, back.after);
    }

    [Fact]
    public void EmptyAndDuplicateKeys()
    {
        var serializer = new XmlSerializer(typeof(Holder));
        // A self-closing map has no end tag to read, so it needs its own handling for the element
        // after it to be found.
        var empty = (Holder)serializer.Deserialize(new StringReader("<Holder><map /><after>3</after></Holder>"))!;
        Assert.Empty(empty.map);
        Assert.Equal(3, empty.after);

        string dup = "<Holder><map><item><key><string>a</string></key><value><int>1</int></value></item>"
            + "<item><key><string>a</string></key><value><int>2</int></value></item></map></Holder>";
        // XmlSerializer wraps what goes wrong during reading in an InvalidOperationException, so
        // the duplicate key's own error is the inner one.
        var ex = Assert.Throws<InvalidOperationException>(() => serializer.Deserialize(new StringReader(dup)));
        Assert.IsType<ArgumentException>(ex.InnerException);
    }
}

public class EventExtensionsTests
{
    /// <summary>
    /// An event without subscribers is null. Fire is an extension method, so it can still be called
    /// on that null and do nothing.
    /// </summary>
    private event EventDelegate? Plain;
    private event EventDelegate<int>? One;
    private event EventDelegate<int, string>? Two;
    private event EventDelegate<int, string, bool>? Three;

    [Fact]
    public void FireWithoutSubscribersOrAfterTheLastHasLeftCallsNothing()
    {
        var log = new List<string>();
        EventDelegate<int> handler = n => log.Add("one " + n);
        One += handler;
        One.Fire(1);
        One -= handler;
        Assert.Null(One);

        Plain.Fire();
        One.Fire(2);
        Two.Fire(1, "a");
        Three.Fire(1, "a", true);
        Assert.Equal(new[] { "one 1" }, log);
    }

    [Fact]
    public void FireCallsSubscribersInOrderAndUnsubscribeRemovesTheLastEqual()
    {
        var log = new List<string>();
        EventDelegate<int, string> first = (n, s) => log.Add("first " + n + s);
        EventDelegate<int, string> second = (n, s) => log.Add("second " + n + s);
        Two += first;
        Two += second;
        Two += first;
        Two.Fire(3, "x");
        Assert.Equal(new[] { "first 3x", "second 3x", "first 3x" }, log);

        log.Clear();
        // Removing a handler takes out its last occurrence: first, second, first becomes first,
        // second.
        Two -= first;
        Two.Fire(4, "y");
        Assert.Equal(new[] { "first 4y", "second 4y" }, log);

        int count = 0;
        Plain += () => count++;
        One += n => count += n;
        Three += (n, s, b) => count += b ? n : 0;
        Plain.Fire();
        One.Fire(10);
        EventExtensions.Fire(Three, 100, "z", true);
        // 1 + 10 + 100: each event adds to its own digit, so a missed or doubled call shows in the
        // total.
        Assert.Equal(111, count);
    }
}

/*
 * Exercises pools of reusable scene items: a plain pool, which hands out only what it holds, and
 * an instance pool, which can make more from templates. Each test builds its pools inside a fresh
 * TestWorld, takes items by slot or at random and recognises them by the label in `from`. The
 * items also count their resets, so the return of an item to its pool can be observed.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Core;

public class PoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene objects carry
    /// over; Dispose ends the world afterwards.
    /// </summary>
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    public class Marked : PoolItem
    {
        public string from = "";
        public int resets;

        public override void ResetItem() => resets++;
    }

    private static SceneObject Template(string name)
    {
        var t = Templates.NewPrototype(name);
        t.AddComponent<Marked>().from = name;
        return t;
    }

    private static Pool PoolWith(int items)
    {
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        for (int i = 0; i < items; i++)
        {
            var item = new SceneObject("Item" + i).AddComponent<Marked>();
            item.from = "item" + i;
            // Items join the list before Init runs, so slot i holds the item labelled "item" + i.
            pool.poolItems.Add(item);
        }
        pool.Init();
        return pool;
    }

    [Fact]
    public void A_slot_past_the_end_gives_none_from_a_pool_and_the_first_item_from_an_instance_pool()
    {
        var pool = PoolWith(2);
        // Slots count from 0, so 2 is just past the end of two items; nothing is taken and the
        // size stays 2.
        Assert.Null(pool.GetItem<Marked>(2));
        Assert.Equal(2, pool.Size);
        Assert.Equal("item1", pool.PeekItem<Marked>(1)!.from);

        var ip = new SceneObject("IP").AddComponent<InstancePool>();
        ip.templates = new[] { Template("a"), Template("b") };
        ip.Init(2);
        // Here the same slot falls back to the first item, "a", which leaves the pool: the size
        // drops from 2 to 1.
        Assert.Equal("a", ip.GetItem<Marked>(2)!.from);
        Assert.Equal(1, ip.Size);
    }

    [Fact]
    public void An_empty_instance_pool_makes_its_items_from_the_templates_in_turn()
    {
        var ip = new SceneObject("IP").AddComponent<InstancePool>();
        ip.templates = new[] { Template("a"), Template("b"), Template("c") };
        ip.Init();
        // No item is given back between the calls, so each call has to make a new one, and the
        // fourth wraps round to the first template.
        var got = Enumerable.Range(0, 4).Select(_ => ip.GetItem<Marked>(0)!.from).ToArray();
        Assert.Equal(new[] { "a", "b", "c", "a" }, got);
    }

    [Fact]
    public void Init_with_a_size_tops_the_pool_up()
    {
        var ip = new SceneObject("IP").AddComponent<InstancePool>();
        ip.templates = new[] { Template("a") };
        ip.Init(2);
        // The size is a target and not an amount to add: 2 items become 5, not 7.
        ip.Init(5);
        Assert.Equal(5, ip.Size);
        Assert.All(ip.poolItems, i => Assert.Same(ip.transform, i.transform.parent));
    }

    [Fact]
    public void A_removed_item_goes_back_last_reset_and_without_its_delayed_calls()
    {
        var pool = PoolWith(3);
        var item = pool.GetItem<Marked>(0)!;
        // Detached first, so the parent check at the end proves that Remove puts the item back
        // under the pool.
        item.transform.SetParent(null);
        int fired = 0;
        item.Invoke(() => fired++, 0.1f, "fade");
        item.Remove();
        w.Frames(20);
        Assert.Same(item, pool.poolItems[^1]);
        Assert.Equal(1, item.resets);
        Assert.Equal(0, fired);
        Assert.Same(pool.transform, item.transform.parent);
    }

    [Fact]
    public void Random_items_come_from_the_given_source_and_an_empty_pool_gives_none()
    {
        var pool = PoolWith(3);
        pool.random = new Random(7);
        // A second source with the same seed predicts the slot; this holds only while the pool's
        // first draw from its source matches Next(3).
        var expected = new Random(7).Next(3);
        string name = "item" + expected;
        Assert.Equal(name, pool.GetRandomItem<Marked>()!.from);
        Assert.Null(PoolWith(0).GetRandomItem<Marked>());
    }
}

using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>A reusable scene object that a <see cref="Pool"/> hands out and takes back.</summary>
public class PoolItem : Component
{
    private Pool? pool;

    public Pool? OwnerPool => pool;

    public virtual void Init(Pool owner) => pool = owner;

    /// <summary>Returns the item to its idle look; subclasses fill it in.</summary>
    public virtual void ResetItem()
    {
    }

    /// <summary>Cancels the item's delayed calls and puts it back into its pool.</summary>
    public virtual void Remove()
    {
        CancelInvoke();
        pool?.PlaceItem(this);
    }
}

/// <summary>A list of idle <see cref="PoolItem"/>s kept under an anchor.</summary>
public class Pool : Component
{
    /// <summary>Parent of the idle items; the pool's own transform unless set.</summary>
    protected Transform? anchor;

    public List<PoolItem> poolItems = new();

    /// <summary>The random source for <see cref="GetRandomItem{T}"/>; the shared one unless replaced.</summary>
    public Random? random;

    public int Size => poolItems.Count;

    public Transform? Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    protected Random Rng => random ?? SharedRandom.Source;

    public virtual void Init()
    {
        if (!anchor.IsAlive()) anchor = transform;
        InitItems();
    }

    public virtual void Init(int size)
    {
        poolItems.Capacity = Math.Max(poolItems.Capacity, size);
        Init();
    }

    public void InitItems()
    {
        foreach (var item in poolItems) item.Init(this);
    }

    public void PlaceItem(PoolItem item)
    {
        poolItems.Add(item);
        item.ResetItem();
        item.transform.SetParent(anchor.IsAlive() ? anchor : transform, worldPositionStays: true);
    }

    public virtual T? GetItem<T>(int slot) where T : PoolItem
    {
        if (slot < 0 || slot >= poolItems.Count) return null;
        return TakeAt<T>(slot);
    }

    public virtual T? GetRandomItem<T>() where T : PoolItem
    {
        if (poolItems.Count == 0) return null;
        return TakeAt<T>(Rng.Next(poolItems.Count));
    }

    public virtual T? PeekItem<T>(int slot) where T : PoolItem =>
        slot < 0 || slot >= poolItems.Count ? null : poolItems[slot] as T;

    /// <summary>Takes the item out of the list; an item of another type stays out all the same.</summary>
    protected T? TakeAt<T>(int slot) where T : PoolItem
    {
        var item = poolItems[slot];
        poolItems.RemoveAt(slot);
        return item as T;
    }
}

/// <summary>A pool that makes its items from a set of templates, taken in turn, and grows when empty.</summary>
public class InstancePool : Pool
{
    public SceneObject[] templates = Array.Empty<SceneObject>();
    private int nextTemplate;
    private int templateCount;

    public override void Init()
    {
        templateCount = templates.Length;
        base.Init();
    }

    public override void Init(int size)
    {
        if (!anchor.IsAlive()) anchor = transform;
        poolItems.Capacity = Math.Max(poolItems.Capacity, size);
        templateCount = templates.Length;
        while (poolItems.Count < size) CreateItem();
        InitItems();
    }

    public void CreateItem()
    {
        if (templateCount == 0) templateCount = templates.Length;
        if (templateCount == 0) throw new InvalidOperationException($"{GetType().Name} on '{name}' has no templates to make items from.");
        var copy = SceneObject.Instantiate(templates[nextTemplate]);
        var item = copy.GetComponent<PoolItem>()
                   ?? throw new InvalidOperationException($"Template '{templates[nextTemplate].name}' has no pool item on its root.");
        item.Init(this);
        poolItems.Add(item);
        item.transform.SetParent(anchor.IsAlive() ? anchor : transform, worldPositionStays: true);
        nextTemplate = (nextTemplate + 1) % templateCount;
    }

    public override T? GetItem<T>(int slot) where T : class
    {
        if (poolItems.Count == 0) CreateItem();
        if (slot < 0 || slot >= poolItems.Count) slot = 0;
        return TakeAt<T>(slot);
    }

    public override T? GetRandomItem<T>() where T : class
    {
        if (poolItems.Count == 0) CreateItem();
        return base.GetRandomItem<T>();
    }
}

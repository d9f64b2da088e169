namespace Tarvik.Engine;

/// <summary>An object in a scene: a name, an active flag, a transform and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private string objectName;
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal Scene? scene;          // set on roots; children take their root's scene
    internal bool isAsset;          // template prototypes: never awake, never updated
    internal bool survivesSceneChange;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>Creates an object at the root of the scene being built (or the active scene).</summary>
    public SceneObject(string name = "Object")
    {
        objectName = name;
        transform = new Transform(this);
        components.Add(transform);
        World.Current.AttachNewRoot(this);
    }

    internal SceneObject(string name, bool asAsset)
    {
        objectName = name;
        transform = new Transform(this);
        components.Add(transform);
        if (asAsset) isAsset = true;
        else World.Current.AttachNewRoot(this);
    }

    public override string name
    {
        get => objectName;
        set => objectName = value;
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            var p = transform.parent;
            if (p == null) return activeSelfFlag && !isAsset && scene != null && scene.isLoaded;
            return activeSelfFlag && p.sceneObject.activeInHierarchy;
        }
    }

    public Scene? Scene => transform.root.sceneObject.scene;

    public bool IsAsset => transform.root.sceneObject.isAsset;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnActiveChanged(this, nowActive);
    }

    /// <summary>Keeps this root object (and its children) alive when the scene changes.</summary>
    public void MarkSurviveSceneChange()
    {
        var root = transform.root.sceneObject;
        if (root.isAsset) return;
        root.survivesSceneChange = true;
        World.Current.MoveToPersistent(root);
    }

    public bool SurvivesSceneChange => transform.root.sceneObject.survivesSceneChange;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.Current.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        World.Current.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Every T on this object added to <paramref name="results"/>, for callers that keep one list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first. Inactive children are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsAsset) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.sceneObject.activeSelf) continue;
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T in this object's subtree, inactive objects included unless told otherwise.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every T in this object's subtree added to <paramref name="results"/>, for callers that keep one list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
        => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed) return;
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in transform.children)
            child.sceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes (the active scene and the survivors).</summary>
    public static SceneObject? Find(string name) => World.Current.FindActive(name);

    /// <summary>Copies an object and its subtree into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        World.Current.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = World.Current.Clone(original.sceneObject, parent, false);
        int index = original.sceneObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    public void SendMessage(string method, string? argument = null) => Messages.Deliver(this, method, argument);
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvik.Engine;

/// <summary>Settings for a new <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>The player's data folder; created if missing.</summary>
    public string DataPath { get; set; } = "";

    /// <summary>The built-in resources folder; defaults to "resources" beside the executable.</summary>
    public string? ResourcesPath { get; set; }

    /// <summary>The real-time clock; tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; set; }

    /// <summary>When true and the clock is a <see cref="ManualClock"/>, each step moves it by the raw frame delta.</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    public bool Headless { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;
}

/// <summary>
/// All engine state of one running game: scenes, objects, time, routines, input, storage.
/// The game reaches it through static facades (<see cref="Time"/>, <see cref="Scenes"/>, ...) that read
/// <see cref="Current"/>. Tests make a fresh world per test and drive it with <see cref="Step"/>.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>The world of the calling flow's <see cref="AmbientScope"/> (each test has its own), else the process's.</summary>
    private static World? CurrentOrNull => AmbientScope.Active is { } scope ? scope.world : current;

    public static World Current => CurrentOrNull ?? throw new InvalidOperationException("No engine world exists; create one with World.Create.");

    public static bool Exists => CurrentOrNull != null;

    private static void MakeCurrent(World w)
    {
        if (AmbientScope.Active is { } scope) scope.world = w;
        else current = w;
    }

    internal readonly TimeState time = new();
    internal readonly AppState app = new();
    internal readonly InputFrame input = new();
    internal readonly ResourceStore resources;
    internal readonly RoutineScheduler routines;
    internal readonly InvokeScheduler invokes;
    internal readonly ConcurrentQueue<Action> mainQueue = new();
    internal readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Func<SceneObject>> templateBuilders = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, SceneObject> templatePrototypes = new(StringComparer.Ordinal);
    internal Scene? activeScene;
    internal readonly Scene persistentScene = new("SurvivesSceneChange");
    internal Action<Scene>? sceneLoaded;

    private readonly List<Component> live = new();
    private readonly List<Component> frameSnapshot = new();
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(string name, AsyncOperation op, int requestedFrame)> pendingLoads = new();
    private readonly bool clockFollowsFrames;
    private DeviceStoreFile? deviceStore;
    private bool liveNeedsCompaction;
    private bool shutDown;

    /// <summary>Called each frame once time has advanced, before anything else runs (input extras hook in here).</summary>
    public event Action? BeforeUpdate;

    /// <summary>
    /// Called each frame just before <see cref="BeforeUpdate"/>: for scripted players that press keys, so that the
    /// input extras (key bindings) see those keys in the same frame.
    /// </summary>
    public event Action? ScriptedInput;

    /// <summary>Right after <see cref="BeforeUpdate"/>: the input extras (virtual fingers, tilt, text entry) read the
    /// frame's keys here, so keys that a <see cref="BeforeUpdate"/> handler presses (a scripted driver) act in the same frame.</summary>
    internal event Action? InputPhase;

    /// <summary>Called each frame after the updates and routines, before the late updates (tweens hook in here).</summary>
    public event Action? AfterUpdate;

    /// <summary>Called each frame after the late updates, before deferred destruction.</summary>
    public event Action? AfterLateUpdate;

    private World(WorldOptions o)
    {
        app.persistentDataPath = string.IsNullOrEmpty(o.DataPath) ? DataFolders.Default() : Path.GetFullPath(o.DataPath);
        Directory.CreateDirectory(app.persistentDataPath);
        app.platform = o.Headless ? RuntimePlatform.Headless : o.Platform;
        app.headless = o.Headless;
        app.screenWidth = o.ScreenWidth;
        app.screenHeight = o.ScreenHeight;
        time.clock = o.Clock ?? new StopwatchClock();
        clockFollowsFrames = o.ClockFollowsFrames;
        resources = new ResourceStore(o.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "resources"));
        routines = new RoutineScheduler(this);
        invokes = new InvokeScheduler(this);
        persistentScene.isLoaded = true;
    }

    /// <summary>Makes a new world the current one (the previous one is simply dropped).</summary>
    public static World Create(WorldOptions options)
    {
        var w = new World(options);
        MakeCurrent(w);
        return w;
    }

    public DeviceStoreFile DeviceStore => deviceStore ??= new DeviceStoreFile(Path.Combine(app.persistentDataPath, DeviceStoreFile.FileName));

    public ResourceStore Resources => resources;

    public InputFrame InputFrame => input;

    public int RoutineCount => routines.Count;

    public void SetScreenSize(int width, int height)
    {
        app.screenWidth = width;
        app.screenHeight = height;
    }

    /// <summary>The host reports the screen's density in pixels per inch (0: unknown).</summary>
    public void SetScreenDpi(float dpi) => app.screenDpi = float.IsFinite(dpi) && dpi > 0f ? dpi : 0f;

    /// <summary>The host reports whether its window fills the screen.</summary>
    public void SetFullScreen(bool fullScreen) => app.fullScreen = fullScreen;

    /// <summary>The host takes the game's last window request (size and full screen), if one is waiting.</summary>
    /// <summary>Takes the game's minimise request, if any; the host minimises its window.</summary>
    public bool TakeMinimizeRequest()
    {
        bool asked = app.minimizeRequested;
        app.minimizeRequested = false;
        return asked;
    }

    public WindowRequest? TakeWindowRequest()
    {
        var r = app.windowRequest;
        app.windowRequest = null;
        return r;
    }

    // ------------------------------------------------------------------ frame loop

    /// <summary>
    /// Runs one frame: time, main-thread queue, scene loads, starts, updates, routines, delayed calls,
    /// late updates, deferred destruction. <paramref name="rawDelta"/> is the real frame time in seconds.
    /// </summary>
    public void Step(float rawDelta)
    {
        MakeCurrent(this);
        if (shutDown) return;
        if (clockFollowsFrames && time.clock is ManualClock mc) mc.Advance(Math.Max(0f, rawDelta));
        time.Advance(rawDelta);
        Raise(ScriptedInput);
        Raise(BeforeUpdate);
        Raise(InputPhase);

        MainThread.Drain(mainQueue);
        RunPendingLoads();
        RunStarts();

        Snapshot();
        foreach (var c in frameSnapshot)
            if (c.hooks.update && c.started && Runnable(c)) Call(c, static x => x.CallUpdate());

        RunStarts();
        routines.Tick();
        invokes.Tick();
        Raise(AfterUpdate);

        Snapshot();
        foreach (var c in frameSnapshot)
            if (c.hooks.lateUpdate && c.started && Runnable(c)) Call(c, static x => x.CallLateUpdate());
        Raise(AfterLateUpdate);
        routines.TickEndOfFrame();

        FlushDestroyQueue();
        CompactLive();
    }

    private static void Raise(Action? a)
    {
        if (a == null) return;
        if (AllocationProbe.Enabled)
        {
            RaiseProbed(a);
            return;
        }
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Frame hook failed: {e}");
        }
    }

    private static void RaiseProbed(Action a)
    {
        AllocationProbe.Begin("(probe)");
        var handlers = a.GetInvocationList();
        AllocationProbe.End();
        foreach (var h in handlers)
        {
            AllocationProbe.Begin(h.Method);
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Frame hook failed: {e}");
            }
            AllocationProbe.End();
        }
    }

    private void Snapshot()
    {
        frameSnapshot.Clear();
        frameSnapshot.AddRange(live);
    }

    private static bool Runnable(Component c) =>
        !c.destroyed && !c.destroyRequested && c.enabledFlag && c.sceneObject.activeInHierarchy && !PendingDestroy(c.sceneObject);

    /// <summary>The object or one of its parents was handed to Destroy this frame.</summary>
    internal static bool PendingDestroy(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.destroyRequested) return true;
        return false;
    }

    /// <summary>
    /// Runs at once the Start of every active, enabled component under <paramref name="o"/> that has not started,
    /// rather than in the next frame's start pass. For pooled objects woken while a scene loads: the first time one
    /// is shown later costs no more than showing it (no set-up, and no growth of the start queue, in a running frame).
    /// </summary>
    public void StartNow(SceneObject o)
    {
        var components = o.GetComponentsInChildren<Component>(includeInactive: false);
        foreach (var c in components)
        {
            if (c is Transform || c.started || !c.awakened || !Runnable(c)) continue;
            c.started = true;
            if (c.hooks.start) Call(c, static x => x.CallStart());
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.started || !Runnable(c)) continue;
            c.started = true;
            if (c.hooks.start) Call(c, static x => x.CallStart());
        }
        startQueue.Clear();
    }

    private static void Call(Component c, Action<Component> call)
    {
        if (AllocationProbe.Enabled) AllocationProbe.Begin(c.GetType());
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{c.GetType().Name} on '{c.sceneObject.name}' threw: {e}");
        }
        AllocationProbe.End();
    }

    // ------------------------------------------------------------------ objects

    internal void AttachNewRoot(SceneObject obj)
    {
        if (buildingTemplate)
        {
            obj.isAsset = true;
            return;
        }
        var scene = building ?? activeScene ?? (activeScene = new Scene("Untitled"));
        obj.scene = scene;
        scene.roots.Add(obj);
    }

    private Scene? building;
    private bool buildingTemplate;

    internal void AttachComponent(SceneObject obj, Component c)
    {
        if (obj.destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{obj.name}'.");
        c.sceneObject = obj;
        c.hooks = ComponentHooks.For(c.GetType());
        obj.components.Add(c);
        if (obj.activeInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c is Transform || c.destroyed) return;
        if (!c.awakened)
        {
            c.awakened = true;
            live.Add(c);
            Call(c, static x => x.CallAwake());
        }
        if (c.enabledFlag && !c.enabledCallbackState && !c.destroyed && c.sceneObject.activeInHierarchy)
        {
            c.enabledCallbackState = true;
            Call(c, static x => x.CallOnEnable());
            if (!c.started) startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.enabledCallbackState) return;
        c.enabledCallbackState = false;
        Call(c, static x => x.CallOnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        if (c.enabledFlag) Activate(c);
        else Deactivate(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive) ActivateSubtree(obj);
        else DeactivateSubtree(obj);
    }

    // Callbacks may add or remove components and children while a subtree is walked, so each level walks a
    // copy; the copies are kept for reuse, so switching an object on and off makes no garbage.
    private readonly Stack<List<Component>> componentCopies = new();
    private readonly Stack<List<Transform>> childCopies = new();

    private List<Component> CopyComponents(SceneObject o)
    {
        var copy = componentCopies.Count > 0 ? componentCopies.Pop() : new List<Component>();
        copy.AddRange(o.components);
        return copy;
    }

    private List<Transform> CopyChildren(SceneObject o)
    {
        var copy = childCopies.Count > 0 ? childCopies.Pop() : new List<Transform>();
        copy.AddRange(o.transform.children);
        return copy;
    }

    private void Release(List<Component> copy)
    {
        copy.Clear();
        componentCopies.Push(copy);
    }

    private void Release(List<Transform> copy)
    {
        copy.Clear();
        childCopies.Push(copy);
    }

    private void ActivateSubtree(SceneObject o)
    {
        if (!o.activeSelfFlag || o.destroyed) return;
        var components = CopyComponents(o);
        try
        {
            foreach (var c in components)
            {
                if (!o.activeInHierarchy) return;
                Activate(c);
            }
        }
        finally
        {
            Release(components);
        }
        var children = CopyChildren(o);
        try
        {
            foreach (var child in children)
                ActivateSubtree(child.sceneObject);
        }
        finally
        {
            Release(children);
        }
    }

    private void DeactivateSubtree(SceneObject o, bool isRoot = true)
    {
        // The object whose flag changed is already inactive itself; below it, inactive ones had nothing running.
        if (o.destroyed || (!isRoot && !o.activeSelfFlag)) return;
        var components = CopyComponents(o);
        try
        {
            foreach (var c in components) Deactivate(c);
        }
        finally
        {
            Release(components);
        }
        routines.StopAllOn(o);
        var children = CopyChildren(o);
        try
        {
            foreach (var child in children)
                DeactivateSubtree(child.sceneObject, false);
        }
        finally
        {
            Release(children);
        }
    }

    internal void Reparent(Transform t, Transform? newParent)
    {
        var obj = t.sceneObject;
        bool wasActive = obj.activeInHierarchy;
        Scene? scene = obj.Scene;
        bool asset = obj.IsAsset;

        var old = t.parent;
        if (old != null) old.children.Remove(t);
        else
        {
            obj.scene?.roots.Remove(obj);
            obj.scene = null;
        }

        t.SetParentRaw(newParent);
        if (newParent != null)
        {
            newParent.children.Add(t);
            obj.isAsset = false;
            obj.survivesSceneChange = false;
        }
        else
        {
            obj.isAsset = asset;
            if (!asset)
            {
                obj.scene = scene ?? activeScene;
                obj.scene?.roots.Add(obj);
                obj.survivesSceneChange = obj.scene == persistentScene;
            }
        }

        bool nowActive = obj.activeInHierarchy;
        if (wasActive != nowActive) OnActiveChanged(obj, nowActive);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root);
        root.scene = persistentScene;
        persistentScene.roots.Add(root);
    }

    internal SceneObject? FindActive(string name)
    {
        if (activeScene != null)
        {
            var f = FindIn(activeScene.roots, name);
            if (f != null) return f;
        }
        return FindIn(persistentScene.roots, name);
    }

    private static SceneObject? FindIn(List<SceneObject> roots, string name)
    {
        foreach (var r in roots)
        {
            var f = FindActiveBelow(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindActiveBelow(SceneObject o, string name)
    {
        if (o.destroyed || !o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.children)
        {
            var f = FindActiveBelow(c.sceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every root object of the loaded scenes (active scene first, then the survivors).</summary>
    public IEnumerable<SceneObject> LoadedRoots()
    {
        if (activeScene != null)
            foreach (var r in activeScene.roots.ToArray()) yield return r;
        foreach (var r in persistentScene.roots.ToArray()) yield return r;
    }

    /// <summary>The same roots as <see cref="LoadedRoots"/>, added to <paramref name="into"/>.</summary>
    internal void CollectLoadedRoots(List<SceneObject> into)
    {
        if (activeScene != null) into.AddRange(activeScene.roots);
        into.AddRange(persistentScene.roots);
    }

    // ------------------------------------------------------------------ destruction

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj is Transform t)
        {
            RequestDestroy(t.sceneObject);
            return;
        }
        obj.destroyRequested = true;
        destroyQueue.Add(obj);
    }

    private void FlushDestroyQueue()
    {
        // Teardown callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyObjectNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.sceneObject.activeInHierarchy) Deactivate(c);
        routines.StopAll(c);
        invokes.CancelAll(c);
        if (c.awakened) Call(c, static x => x.CallOnDestroy());
        c.destroyed = true;
        c.sceneObject.components.Remove(c);
        liveNeedsCompaction = true;
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        bool wasActive = o.activeInHierarchy;
        TearDown(o, wasActive);
        var t = o.transform;
        if (t.parent != null) t.parent.children.Remove(t);
        else o.scene?.roots.Remove(o);
        liveNeedsCompaction = true;
    }

    private void TearDown(SceneObject o, bool active)
    {
        bool selfActive = active && o.activeSelfFlag;
        foreach (var c in o.components.ToArray())
        {
            if (c is Transform || c.destroyed) continue;
            if (selfActive) Deactivate(c);
            routines.StopAll(c);
            invokes.CancelAll(c);
            if (c.awakened) Call(c, static x => x.CallOnDestroy());
            c.destroyed = true;
        }
        foreach (var child in o.transform.children.ToArray())
            TearDown(child.sceneObject, selfActive);
        o.transform.destroyed = true;
        o.destroyed = true;
    }

    private void CompactLive()
    {
        if (!liveNeedsCompaction) return;
        live.RemoveAll(c => c.destroyed);
        liveNeedsCompaction = false;
    }

    // ------------------------------------------------------------------ scenes

    internal void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

        var old = activeScene;
        if (old != null)
        {
            foreach (var root in old.roots.ToArray())
                if (!root.survivesSceneChange) DestroyObjectNow(root);
            old.isLoaded = false;
        }
        CompactLive();

        var scene = new Scene(name) { isLoaded = false };
        activeScene = scene;
        building = scene;
        try
        {
            build(scene);
        }
        finally
        {
            building = null;
            scene.isLoaded = true;
        }
        // Everything the builder made is created now that the whole scene exists.
        foreach (var root in scene.roots.ToArray()) ActivateSubtree(root);
        sceneLoaded?.Invoke(scene);
    }

    internal AsyncOperation LoadSceneAsync(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new AsyncOperation();
        pendingLoads.Add((name, op, time.frameCount));
        return op;
    }

    private void RunPendingLoads()
    {
        if (pendingLoads.Count == 0) return;
        var ready = pendingLoads.Where(p => p.requestedFrame < time.frameCount).ToList();
        foreach (var p in ready)
        {
            pendingLoads.Remove(p);
            LoadSceneNow(p.name);
            p.op.Complete();
        }
    }

    // ------------------------------------------------------------------ templates and copies

    internal SceneObject? LoadTemplate(string path)
    {
        if (templatePrototypes.TryGetValue(path, out var proto) && !proto.destroyed) return proto;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        bool saved = buildingTemplate;
        SceneObject root;
        try
        {
            buildingTemplate = true;
            root = build();
        }
        finally
        {
            buildingTemplate = saved;
        }
        MakeAsset(root);
        templatePrototypes[path] = root;
        return root;
    }

    private void MakeAsset(SceneObject root)
    {
        if (root.isAsset) return;
        // Builders may use plain constructors; pull the result out of the scene it landed in.
        if (root.transform.parent != null) root.transform.SetParentRaw(null);
        root.scene?.roots.Remove(root);
        root.scene = null;
        root.isAsset = true;
    }

    internal SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        foreach (var pair in map)
            if (pair.Value is Component comp && comp is not Transform) Remap(comp, map);

        copy.isAsset = false;
        if (parent != null)
        {
            copy.transform.SetParentRaw(parent);
            parent.children.Add(copy.transform);
            if (worldPositionStays && original.transform.parent == null)
            {
                var wp = original.transform.position;
                var wr = original.transform.rotation;
                copy.transform.position = wp;
                copy.transform.rotation = wr;
            }
        }
        else
        {
            AttachNewRoot(copy);
            if (original.transform.parent != null)
            {
                copy.transform.position = original.transform.position;
                copy.transform.rotation = original.transform.rotation;
            }
        }
        if (copy.activeInHierarchy) ActivateSubtree(copy);
        return copy;
    }

    private SceneObject CloneTree(SceneObject o, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(o.name, asAsset: true)
        {
            tag = o.tag,
            layer = o.layer,
        };
        copy.activeSelfFlag = o.activeSelfFlag;
        copy.transform.CopyLocalFrom(o.transform);
        map[o] = copy;
        map[o.transform] = copy.transform;
        foreach (var c in o.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = CloneComponent(c);
            cc.sceneObject = copy;
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in o.transform.children)
        {
            if (child.destroyed) continue;
            var cc = CloneTree(child.sceneObject, map);
            cc.isAsset = false;
            cc.transform.SetParentRaw(copy.transform);
            copy.transform.children.Add(cc.transform);
        }
        return copy;
    }

    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static Component CloneComponent(Component c)
    {
        var cc = (Component)memberwiseClone.Invoke(c, null)!;
        cc.awakened = false;
        cc.started = false;
        cc.enabledCallbackState = false;
        cc.destroyed = false;
        cc.destroyRequested = false;
        // A copy of a drawn renderer is not in the draw registry yet (it joins when it is enabled).
        if (cc is Renderer r)
        {
            r.registryIndex = -1;
            r.isVisible = false;
        }
        if (cc is IOwnsState owner) owner.AfterCopy();
        return cc;
    }

    private static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    /// <summary>Points references into the original subtree at the copies, and gives the copy its own arrays and lists.</summary>
    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in ReferenceFields(c.GetType()))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(c, mapped);
                    break;
                case Array arr:
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                    f.SetValue(c, na);
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                        nl.Add(item is EngineObject e2 && map.TryGetValue(e2, out var m2) ? m2 : item);
                    f.SetValue(c, nl);
                    break;
            }
        }
    }

    private static FieldInfo[] ReferenceFields(Type t)
    {
        lock (refFields)
        {
            if (refFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Engine references are remapped; arrays and lists are copied so a copy never shares them.
                    bool refLike = typeof(EngineObject).IsAssignableFrom(ft)
                                   || ft.IsArray
                                   || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>));
                    if (refLike) list.Add(f);
                }
            }
            return refFields[t] = list.ToArray();
        }
    }

    // ------------------------------------------------------------------ application events

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void RaisePause(bool paused)
    {
        MakeCurrent(this);
        app.paused = paused;
        foreach (var c in live.ToArray())
            if (!c.destroyed && c.hooks.pause) Call(c, x => x.CallOnApplicationPause(paused));
    }

    /// <summary>The window lost (false) or regained (true) the focus.</summary>
    public void RaiseFocus(bool focused)
    {
        MakeCurrent(this);
        app.focused = focused;
        foreach (var c in live.ToArray())
            if (!c.destroyed && c.hooks.focus) Call(c, x => x.CallOnApplicationFocus(focused));
    }

    /// <summary>
    /// Ends the game: quit calls to every live component, then every object is torn down
    /// (survivors included) and the device store is saved. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        MakeCurrent(this);
        if (shutDown) return;
        app.isQuitting = true;
        foreach (var c in live.ToArray())
            if (!c.destroyed && c.hooks.quit) Call(c, static x => x.CallOnApplicationQuit());
        foreach (var root in LoadedRoots().ToList()) DestroyObjectNow(root);
        FlushDestroyQueue();
        CompactLive();
        shutDown = true;
        try
        {
            deviceStore?.Save();
        }
        catch (Exception e)
        {
            // Whatever the store holds, a failed write must not turn the exit into a crash.
            EngineLog.Error($"[DeviceStore] could not be saved at shutdown: {e.Message}");
        }
    }

    public bool IsShutDown => shutDown;
}

namespace Tarvik.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => $"Scene '{name}'";
}

/// <summary>A scene load or other long job polled once a frame: progress in 0..1 and a done flag.</summary>
public class AsyncOperation
{
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>Raised on the main thread in the frame the operation completes.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>The scene registry and scene loading.</summary>
public static class Scenes
{
    /// <summary>Registers the code that builds a scene's objects under its name.</summary>
    public static void Register(string name, Action<Scene> build) => World.Current.sceneBuilders[name] = build;

    public static bool IsRegistered(string name) => World.Current.sceneBuilders.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => World.Current.sceneBuilders.Keys;

    /// <summary>Replaces the current scene at once; survivors stay.</summary>
    public static void Load(string name) => World.Current.LoadSceneNow(name);

    /// <summary>
    /// Starts replacing the current scene. The switch happens early in a later frame; when
    /// <see cref="AsyncOperation.isDone"/> first reads true the new scene's objects exist and are created.
    /// </summary>
    public static AsyncOperation LoadAsync(string name) => World.Current.LoadSceneAsync(name);

    public static Scene? ActiveScene => World.Current.activeScene;

    public static string ActiveSceneName => World.Current.activeScene?.name ?? "";

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.sceneLoaded += value;
        remove => World.Current.sceneLoaded -= value;
    }
}

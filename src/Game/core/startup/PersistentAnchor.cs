using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>The root object that survives every scene change and parents the scene-independent managers.</summary>
public static class PersistentAnchor
{
    public const string ObjectName = "PersistentAnchor";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool created;
        public Transform? anchor;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool created { get => Local.created; set => Local.created = value; }
    private static Transform? anchor { get => Local.anchor; set => Local.anchor = value; }

    static PersistentAnchor()
    {
        ProcessState.Register(static () =>
        {
            created = false;
            anchor = null;
        });
    }

    /// <summary>The anchor's transform, created on first use.</summary>
    public static Transform Get()
    {
        if (!created) Create();
        return anchor!;
    }

    /// <summary>Creates the anchor object once; later calls do nothing.</summary>
    public static void Create()
    {
        if (created) return;
        var obj = new SceneObject(ObjectName);
        obj.MarkSurviveSceneChange();
        anchor = obj.transform;
        created = true;
    }
}

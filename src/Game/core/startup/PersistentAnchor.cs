using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>The root object that survives every scene change and parents the scene-independent managers.</summary>
public static class PersistentAnchor
{
    public const string ObjectName = "PersistentAnchor";

    private static bool created;
    private static Transform? anchor;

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

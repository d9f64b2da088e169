using System.Collections;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Data;

namespace Tarvik.Game.Core;

/// <summary>
/// The overlay shown when a race is left because the connection was lost: a hint while the game
/// passes through the empty in-between scene back to the menu; it removes itself once the menu is there.
/// </summary>
public sealed class NetworkErrorMenuLoader : Component
{
    public const string TemplatePath = "RaceLoaders/NetworkErrorMenuLoader";
    public const int Layer = 29;

    public TMLocalizedLabel? tipDisplay;

    /// <summary>Where the hint number is drawn from; the shared source unless replaced (tests).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Random? random;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Random? random { get => Local.random; set => Local.random = value; }

    static NetworkErrorMenuLoader()
    {
        ProcessState.Register(static () => random = null);
    }

    public static void Create() => CreationHelper.Spawn<NetworkErrorMenuLoader>(TemplatePath, Vector3.Zero);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        int[] hints = GameData.instance?.enabledHints ?? Array.Empty<int>();
        int n = hints.Length == 0 ? 0 : hints.GetRandom(random);
        tipDisplay?.Refresh("hint_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gameObject.MarkSurviveSceneChange();
        yield return null;
        yield return Scenes.LoadAsync(GameScenes.IntersceneLoader);
        yield return null;
        yield return null;
        yield return Scenes.LoadAsync(GameScenes.Menu);
        yield return null;
        Destroy(gameObject);
    }

    /// <summary>The overlay's template: its own camera over everything, a dark panel, a title and the hint.</summary>
    internal static void RegisterTemplate() => Templates.Register(TemplatePath, BuildTemplate);

    private static SceneObject BuildTemplate()
    {
        var root = Templates.NewPrototype("NetworkErrorMenuLoader");
        root.layer = Layer;
        var content = Child(root, "Content");
        content.transform.localPosition = new Vector3(0f, -20000f, 0f);

        var camObj = Child(content, "OverlayCamera");
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.depth = 90f;
        cam.cullingMask = 1 << Layer;
        cam.backgroundColor = new Color32(14, 16, 21, 255);

        var title = Child(content, "Title");
        title.transform.localPosition = new Vector3(0f, 90f, 0f);
        var titleText = title.AddComponent<TextMesh>();
        ConfigureText(titleText, 56, new Color32(255, 138, 36, 255));
        var titleLabel = title.AddComponent<TMLocalizedLabel>();
        titleLabel.localizationId = "network_error_title";

        var tip = Child(content, "Tip");
        tip.transform.localPosition = new Vector3(0f, -40f, 0f);
        var tipText = tip.AddComponent<TextMesh>();
        ConfigureText(tipText, 30, new Color32(200, 206, 218, 255));
        var tipLabel = tip.AddComponent<TMLocalizedLabel>();

        var loader = root.AddComponent<NetworkErrorMenuLoader>();
        loader.tipDisplay = tipLabel;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = Templates.NewPrototype(name);
        o.layer = Layer;
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    private static void ConfigureText(TextMesh t, float size, Color32 colour)
    {
        t.anchor = TextAnchor.MiddleCenter;
        t.alignment = TextAlignment.Center;
        t.fontSize = size;
        t.characterSize = 10f;
        t.color = colour;
    }
}

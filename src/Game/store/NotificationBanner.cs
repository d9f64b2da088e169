using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Store;

/// <summary>
/// A small banner at the top of the screen for reminders whose time came while the game was closed:
/// each slides in, stays a few seconds and slides out, one after another, then the banner removes itself.
/// It draws with its own overlay camera far from every scene, so it shows over any scene it lives through.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const int Layer = 30;
    public const float ShowSeconds = 4f;
    public const float SlideSeconds = 0.35f;

    private static readonly Vector3 Home = new(0f, 20000f, 0f);
    private static readonly Color32 Panel = new(34, 38, 48, 240);
    private static readonly Color32 Accent = new(255, 138, 36, 255);
    private static readonly Color32 Body = new(215, 220, 230, 255);

    private readonly Queue<(string title, string content)> pending = new();
    private Transform panel = null!;
    private TextMesh titleText = null!;
    private TextMesh contentText = null!;

    public int Pending => pending.Count;

    /// <summary>Shows the given reminders one after another; nothing is made when there are none.</summary>
    public static NotificationBanner? Show(IEnumerable<(string title, string content)> items)
    {
        var list = items.Where(i => !string.IsNullOrWhiteSpace(i.title) || !string.IsNullOrWhiteSpace(i.content)).ToList();
        if (list.Count == 0) return null;
        var obj = new SceneObject("NotificationBanner") { layer = Layer };
        obj.MarkSurviveSceneChange();
        obj.transform.position = Home;
        var banner = obj.AddComponent<NotificationBanner>();
        foreach (var item in list) banner.pending.Enqueue(item);
        banner.Build();
        banner.StartRoutine(banner.Run(), "banner");
        return banner;
    }

    private void Build()
    {
        var camObj = new SceneObject("BannerCamera") { layer = Layer };
        camObj.transform.SetParent(transform, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.depth = 100f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << Layer;

        var panelObj = new SceneObject("Panel") { layer = Layer };
        panel = panelObj.transform;
        panel.SetParent(transform, false);
        var bg = panelObj.AddComponent<SpriteRenderer>();
        bg.sprite = Sprite.Create(ProceduralTextures.RoundedRect(560, 110, 18f), pixelsPerUnit: 1f, name: "banner");
        bg.color = Panel;

        titleText = Label(panel, "Title", new Vector3(-260f, 36f, 0f), 30, Accent);
        contentText = Label(panel, "Content", new Vector3(-260f, -4f, 0f), 24, Body);
        panel.localPosition = Hidden;
    }

    private static TextMesh Label(Transform parent, string name, Vector3 at, float size, Color32 colour)
    {
        var obj = new SceneObject(name) { layer = Layer };
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        var t = obj.AddComponent<TextMesh>();
        t.anchor = TextAnchor.UpperLeft;
        t.fontSize = size;
        t.characterSize = 10f;
        t.color = colour;
        t.sortingOrder = 1;
        return t;
    }

    private static Vector3 Shown => new(0f, 384f - 80f, 0f);

    private static Vector3 Hidden => new(0f, 384f + 80f, 0f);

    private IEnumerator Run()
    {
        while (pending.Count > 0)
        {
            var (title, content) = pending.Dequeue();
            titleText.text = title;
            contentText.text = content;
            yield return Slide(Hidden, Shown);
            yield return Wait.RealSeconds(ShowSeconds);
            yield return Slide(Shown, Hidden);
        }
        Destroy(gameObject);
    }

    // Eased in real time, so a paused game still shows its reminders.
    private IEnumerator Slide(Vector3 from, Vector3 to)
    {
        float t = 0f;
        while (t < 1f)
        {
            t = Math.Min(1f, t + Time.unscaledDeltaTime / SlideSeconds);
            float e = 1f - (1f - t) * (1f - t);
            panel.localPosition = Vector3.Lerp(from, to, e);
            yield return null;
        }
    }
}

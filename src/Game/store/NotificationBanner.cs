/*
 * Shows queued reminder texts one at a time on a panel that slides in from above the top edge of
 * the view. Show filters the items, creates an object that survives scene changes, fills the
 * queue, then calls Build for the camera and panel before starting Run. Run takes one reminder per
 * pass, has Fit size the panel to its texts, and lets Slide move it in and out. Everything shares
 * the current panel size, from which both the resting and the hidden position are worked out, so
 * Fit has to come before any slide.
 */
using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Store;

/// <summary>
/// A small banner at the top of the screen for reminders whose time came while the game was closed (a bell, the title
/// and the message): each slides in, stays a few seconds and slides out, one after another, then the banner removes
/// itself.
/// It draws with its own overlay camera far from every scene, so it shows over any scene it lives through.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const int Layer = 30;
    public const float ShowSeconds = 4f;
    public const float SlideSeconds = 0.35f;

    private static readonly Vector3 Home = new(0f, 20000f, 0f);
    private static readonly Color32 Panel = new(34, 38, 48, 255);
    private static readonly Color32 Accent = new(255, 138, 36, 255);
    private static readonly Color32 Body = new(215, 220, 230, 255);

    private const float MinWidth = 560f;
    private const float MinHeight = 110f;
    private const float Padding = 20f;
    private const float IconSize = 72f;
    private const float IconGap = 16f;

    private readonly Queue<(string title, string content)> pending = new();
    private Transform panel = null!;
    private SpriteRenderer background = null!;
    /// <summary>
    /// Current panel size in units; Fit replaces it, and Shown and Hidden follow it.
    /// </summary>
    private Vector2 size = new(MinWidth, MinHeight);
    private TextMesh titleText = null!;
    private TextMesh contentText = null!;
    private Transform icon = null!;

    /// <summary>
    /// Reminders still waiting; the one on screen has already left the queue.
    /// </summary>
    public int Pending => pending.Count;

    /// <summary>Shows the given reminders one after another; nothing is made when there are none.</summary>
    public static NotificationBanner? Show(IEnumerable<(string title, string content)> items)
    {
        // A reminder is dropped only when title and content are both blank. The list is built
        // once, so the source is not enumerated again for the count and the queue.
        var list = items.Where(i => !string.IsNullOrWhiteSpace(i.title) || !string.IsNullOrWhiteSpace(i.content)).ToList();
        if (list.Count == 0) return null;
        var obj = new SceneObject("NotificationBanner") { layer = Layer };
        obj.MarkSurviveSceneChange();
        obj.transform.position = Home;
        var banner = obj.AddComponent<NotificationBanner>();
        foreach (var item in list) banner.pending.Enqueue(item);
        // Build must run before the routine starts, because Run writes to the texts and panel it
        // creates.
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
        // Clears depth only, so the picture drawn by earlier cameras stays visible around the
        // panel.
        cam.clearFlags = CameraClearFlags.Depth;
        // Draws just this layer, so every object built here must be given Layer or it will not
        // appear.
        cam.cullingMask = 1 << Layer;

        var panelObj = new SceneObject("Panel") { layer = Layer };
        panel = panelObj.transform;
        panel.SetParent(transform, false);
        background = panelObj.AddComponent<SpriteRenderer>();
        background.sprite = Sprite.Create(ProceduralTextures.RoundedRect((int)MinWidth, (int)MinHeight, 18f), pixelsPerUnit: 1f, name: "banner");
        background.color = Panel;

        var iconObj = new SceneObject("Icon") { layer = Layer };
        icon = iconObj.transform;
        icon.SetParent(panel, false);
        var iconRenderer = iconObj.AddComponent<SpriteRenderer>();
        iconRenderer.sprite = NotificationsPromptWindow.BellSprite((int)IconSize);
        iconRenderer.sortingOrder = 1;
        // Scales the bell to IconSize whatever its sprite width: a width of 144 gives 0.5. The
        // floor of 1 prevents division by zero.
        float k = IconSize / MathF.Max(1f, iconRenderer.sprite.size.X);
        icon.localScale = new Vector3(k, k, 1f);

        // These label positions are provisional; Fit moves both texts before each reminder.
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

    /// <summary>
    /// Centre of the resting panel, its top edge 25 units below the view's top at 384. With height
    /// 110 this is 384 - 25 - 55 = 304.
    /// </summary>
    private Vector3 Shown => new(0f, 384f - 25f - size.Y / 2f, 0f);

    /// <summary>
    /// Centre of the panel when out of view, its bottom edge 25 units above the top. With height
    /// 110 this is 464.
    /// </summary>
    private Vector3 Hidden => new(0f, 384f + 25f + size.Y / 2f, 0f);

    /// <summary>Grows the panel (never below its usual size) so the texts fit inside it, and places them.</summary>
    private void Fit()
    {
        Bounds title = titleText.textBounds, content = contentText.textBounds;
        // Besides the text, the width holds 148 units of padding, icon, gap and spare room, so
        // texts wider than 412 push the panel past 560.
        float width = MathF.Ceiling(MathF.Max(MinWidth, MathF.Max(title.size.X, content.size.X) + 2f * Padding + IconSize + IconGap + 20f));
        float height = MathF.Ceiling(MathF.Max(MinHeight, title.size.Y + content.size.Y + 2f * Padding + 4f));
        // Redraws the background at the new size instead of stretching it, which keeps the corner
        // radius. Since the minimum is applied afresh each time, the panel also shrinks back after
        // a long reminder.
        if (new Vector2(width, height) != size)
        {
            size = new Vector2(width, height);
            background.sprite = Sprite.Create(ProceduralTextures.RoundedRect((int)width, (int)height, 18f), pixelsPerUnit: 1f, name: "banner");
        }
        float left = -size.X / 2f + Padding + IconSize + IconGap;
        float top = size.Y / 2f - Padding + 1f;
        icon.localPosition = new Vector3(-size.X / 2f + Padding + IconSize / 2f, 0f, 0f);
        titleText.transform.localPosition = new Vector3(left, top, 0f);
        contentText.transform.localPosition = new Vector3(left, top - title.size.Y - 4f, 0f);
    }

    private IEnumerator Run()
    {
        while (pending.Count > 0)
        {
            var (title, content) = pending.Dequeue();
            titleText.text = title;
            contentText.text = content;
            // Measures the texts just set, so it must follow them and precede the reads of Hidden
            // and Shown.
            Fit();
            panel.localPosition = Hidden;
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
            // Capping at 1 makes the last step land exactly on the target, even after a long
            // frame.
            t = Math.Min(1f, t + Time.unscaledDeltaTime / SlideSeconds);
            // Fast at first, then slowing: halfway through the time the panel has covered 0.75 of
            // the way.
            float e = 1f - (1f - t) * (1f - t);
            panel.localPosition = Vector3.Lerp(from, to, e);
            yield return null;
        }
    }
}

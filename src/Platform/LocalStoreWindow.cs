/*
 * Runs a modal purchase dialog, from its first drawing to a single answer for the store. Open
 * creates the object, has Build lay out the sheet and its own camera, and hooks TakeInput to the
 * world's BeforeUpdate. TakeInput turns touches and keys into Buy or Cancel, then empties the
 * frame's input. Buy redraws the sheet without buttons and waits for the store's callback, while
 * Cancel ends at once. Both finish through Close, and the answered flag lets at most one of Paid
 * and Cancelled reach the store, even when the object is destroyed from elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using static Tarvik.Platform.LocalGamesWindow;

namespace Tarvik.Platform;

/// <summary>
/// The local store's purchase window over the game: the product, its price, Cancel and Buy. It has the store's own
/// light system-sheet look and is modal: while it is open the frame's input is its own. Focus starts on Cancel; Tab
/// and the arrow keys move it, Enter presses, Escape cancels. Buy shows a second of processing before the store pays.
/// </summary>
public sealed class LocalStoreWindow : Component
{
    private const float ScreenHeight = 720f;
    /// <summary>
    /// The root sits here, away from anything near the origin; Contains subtracts the same offset
    /// to get back to sheet coordinates.
    /// </summary>
    private static readonly Vector3 FarAway = new(-60000f, 60000f, 0f);
    private static readonly Color32 Green = new(0x0B, 0x80, 0x43, 255);

    /// <summary>
    /// Positions are centres measured from the sheet's centre. The index is the Focus value, so
    /// Cancel must be added before Buy; the list is empty while processing.
    /// </summary>
    private readonly List<(Vector3 at, Vector2 size, Action action, SpriteRenderer bg, Color32 normal, Color32 hover)> buttons = new();
    private LocalStore store = null!;
    private Camera cam = null!;
    private Transform body = null!;
    private SpriteRenderer? focusRing;
    private RichTextLabel? processingLabel;
    private World? world;
    private int openedFrame;
    /// <summary>
    /// Set before Close and before the store is told, so that OnDestroy or a late callback does not
    /// report a second result.
    /// </summary>
    private bool answered;
    private float processingStarted;

    /// <summary>The product being bought.</summary>
    public StoreProduct Product { get; private set; } = null!;

    /// <summary>The focused button: 0 Cancel, 1 Buy.</summary>
    public int Focus { get; private set; }

    /// <summary>Buy was pressed: the payment is being processed.</summary>
    public bool Processing { get; private set; }

    /// <summary>
    /// The store and product are assigned before Build, which reads Product for the title and
    /// price. The world is kept so that the same one is unsubscribed later.
    /// </summary>
    internal static void Open(LocalStore store, StoreProduct product)
    {
        var root = new SceneObject("LocalStoreWindow");
        root.MarkSurviveSceneChange();
        root.transform.position = FarAway;
        var w = root.AddComponent<LocalStoreWindow>();
        w.store = store;
        w.Product = product;
        w.Build();
        w.world = World.Current;
        w.openedFrame = Time.frameCount;
        w.world.BeforeUpdate += w.TakeInput;
        store.OpenWindow = w;
    }

    /// <summary>The price as the store writes it: the currency's sign or code with the amount.</summary>
    public static string PriceText(decimal price, string currency)
    {
        var inv = CultureInfo.InvariantCulture;
        // The named currencies get no thousands separator except JPY, which also drops decimals:
        // 1234.5 gives "$1234.50" for USD. Any other code follows the amount, with spaces for
        // grouping and no trailing zeros: 1234.50 SEK gives "1 234.5 SEK".
        return currency switch
        {
            "USD" => "$" + price.ToString("0.00", inv),
            "EUR" => "\u20ac" + price.ToString("0.00", inv),
            "GBP" => "\u00a3" + price.ToString("0.00", inv),
            "BRL" => "R$ " + price.ToString("0.00", inv),
            "JPY" => "\u00a5" + price.ToString("#,0", inv),
            _ => price.ToString("#,0.##", inv).Replace(',', ' ') + " " + currency,
        };
    }

    /// <summary>Buy: a second of processing, then the store takes the payment.</summary>
    public void Buy()
    {
        if (Processing || answered) return;
        Processing = true;
        processingStarted = Time.unscaledTime;
        // Processing is already true here, so this rebuild leaves out the buttons and shows the
        // progress label instead.
        Build();
        store.AfterProcessing(() =>
        {
            // If the window was destroyed during processing, OnDestroy has already reported the
            // payment; going on would report it twice.
            if (answered) return;
            answered = true;
            Close();
            store.Paid(Product);
        });
    }

    /// <summary>Cancel (or Escape): the purchase ends as cancelled by the player.</summary>
    public void Cancel()
    {
        // Once Buy is pressed the purchase can no longer be cancelled, by Escape or otherwise.
        if (Processing || answered) return;
        answered = true;
        Close();
        store.Cancelled(Product);
    }

    private void Close()
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        // Cleared only when it still points here, so another window registered since then stays
        // registered.
        if (store.OpenWindow == this) store.OpenWindow = null;
        if (gameObject.IsAlive()) Destroy(gameObject);
    }

    /// <summary>
    /// Also covers destruction that did not come through Close: a purchase in processing counts as
    /// paid, an unanswered one as cancelled. After Close, answered is already set and nothing more
    /// is reported.
    /// </summary>
    protected override void OnDestroy()
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        if (store?.OpenWindow == this) store.OpenWindow = null;
        if (answered || store == null) return;
        answered = true;
        if (Processing) store.Paid(Product);
        else store.Cancelled(Product);
    }

    protected override void Update()
    {
        if (Processing && processingLabel.IsAlive())
        {
            // One dot more every third of a second, from one to three and round again: at 0.5 s,
            // 1.5 truncates to 1 and gives two dots; at 1 s, 3 % 3 is 0 and gives one.
            int dots = 1 + (int)((Time.unscaledTime - processingStarted) * 3f) % 3;
            processingLabel!.text = "Processing" + new string('.', dots);
        }
    }

    private void TakeInput()
    {
        if (!gameObject.IsAlive() || world == null) return;
        var f = world.InputFrame;
        bool fresh = Time.frameCount > openedFrame;   // the click or key that opened the window is not its own
        Vector2 pointer = f.mousePosition;
        foreach (var b in buttons) b.bg.color = Contains(b.at, b.size, pointer) ? b.hover : b.normal;
        if (fresh && !Processing)
        {
            // The action is only chosen inside the loops and invoked after them, because Buy
            // rebuilds the sheet and clears the list being enumerated.
            Action? act = null;
            foreach (var t in f.touches)
                if (t.phase == TouchPhase.Ended)
                    foreach (var b in buttons)
                        if (Contains(b.at, b.size, t.position)) act = b.action;
            if (f.pressed.Contains(Key.Tab) || f.pressed.Contains(Key.Left) || f.pressed.Contains(Key.Right)
                || f.pressed.Contains(Key.Up) || f.pressed.Contains(Key.Down))
            {
                // With two buttons every direction is a toggle, made once however many of these
                // keys came in the frame. It precedes the Enter test, so Tab and Enter together
                // press the newly focused button.
                Focus = 1 - Focus;
                PlaceFocus();
            }
            // A touch on a button wins over Enter, and Enter over Escape, so at most one action
            // runs per frame.
            if (f.pressed.Contains(Key.Enter)) act ??= Focus == 1 ? Buy : Cancel;
            if (f.pressed.Contains(Key.Escape)) act ??= Cancel;
            act?.Invoke();
        }
        // Emptied on the opening frame and during processing too, so the game does not react
        // behind the sheet. The local f still works after an action has closed the window and set
        // world to null.
        f.touches.Clear();
        f.pressed.Clear();
        f.held.Clear();
        f.released.Clear();
        f.typed.Clear();
        f.mouseHeld = false;
        f.mouseWheel = 0f;
    }

    private bool Contains(Vector3 at, Vector2 size, Vector2 screen)
    {
        if (!cam.IsAlive()) return false;
        // The depth of 10 matches the camera's place at z -10, so the point lands on the sheet's
        // plane. Edges count as inside: Buy, centred at 116 and 204 wide, takes x from 14 to 218.
        var p = cam.ScreenToWorldPoint(new Vector3(screen, 10f)) - FarAway;
        return MathF.Abs(p.X - at.X) <= size.X / 2f && MathF.Abs(p.Y - at.Y) <= size.Y / 2f;
    }

    private void Build()
    {
        // Build runs again on Buy; the camera is made once and kept, and only the body is
        // replaced.
        if (cam == null)
        {
            var camObj = new SceneObject("Camera");
            camObj.transform.SetParent(transform, false);
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = ScreenHeight / 2f;
            cam.clearFlags = CameraClearFlags.Depth;
            cam.depth = 1000f;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 50f;
        }
        // The button list and both references point into the old body, so they are reset together
        // with it.
        if (body != null) Destroy(body.gameObject);
        buttons.Clear();
        focusRing = null;
        processingLabel = null;
        var b = new SceneObject("Body");
        b.transform.SetParent(transform, false);
        body = b.transform;
        var size = new Vector2(540f, 400f);
        float top = size.Y / 2f;
        Box(body, "Dim", new Vector2(4000f, 2000f), Vector3.Zero, 0f, Dim, 0);
        Box(body, "Edge", size + new Vector2(4f, 4f), Vector3.Zero, 22f, SheetEdge, 1);
        Box(body, "Sheet", size, Vector3.Zero, 20f, Sheet, 2);
        // The store's mark: a green bag with its handle, and its name.
        Box(body, "Bag", new Vector2(20f, 18f), new Vector3(-size.X / 2f + 40f, top - 34f, 0f), 4f, Green, 3);
        Box(body, "Handle", new Vector2(10f, 10f), new Vector3(-size.X / 2f + 40f, top - 24f, 0f), 5f, Green, 3);
        Box(body, "HandleHole", new Vector2(5f, 5f), new Vector3(-size.X / 2f + 40f, top - 23f, 0f), 2.5f, Sheet, 4);
        Text(body, "Service", "Local Store", new Vector3(-size.X / 2f + 60f + 90f, top - 32f, 0f), 15f, InkSoft, new Vector2(180f, 24f), TextAlignment.Left, bold: true);
        Text(body, "Title", "Confirm your purchase", new Vector3(0f, top - 80f, 0f), 26f, Ink, new Vector2(size.X - 80f, 40f), bold: true);
        Box(body, "Band", new Vector2(size.X - 60f, 110f), new Vector3(0f, 4f, 0f), 12f, Band, 3);
        Box(body, "Icon", new Vector2(64f, 64f), new Vector3(-size.X / 2f + 80f, 4f, 0f), 14f, Blue, 4);
        Text(body, "IconMark", "\u2605", new Vector3(-size.X / 2f + 80f, 6f, 0f), 30f, Sheet, new Vector2(64f, 64f), bold: true);
        Text(body, "Product", Product.Metadata.LocalizedTitle, new Vector3(-10f, 20f, 0f), 20f, Ink, new Vector2(260f, 30f), TextAlignment.Left, bold: true);
        Text(body, "Kind", Product.Definition.Type == StoreProductType.Consumable ? "In-app purchase" : "In-app purchase \u00b7 yours to keep",
            new Vector3(-10f, -10f, 0f), 13f, InkSoft, new Vector2(260f, 22f), TextAlignment.Left);
        Text(body, "Price", PriceText(Product.Metadata.LocalizedPrice, Product.Metadata.IsoCurrencyCode), new Vector3(size.X / 2f - 112f, 4f, 0f), 22f, Ink,
            new Vector2(140f, 34f), TextAlignment.Right, bold: true);
        Text(body, "Account", "Charged to the account on this computer", new Vector3(0f, -78f, 0f), 13f, InkSoft, new Vector2(size.X - 80f, 20f));
        if (Processing)
        {
            processingLabel = Text(body, "Processing", "Processing.", new Vector3(0f, -140f, 0f), 18f, Blue, new Vector2(300f, 40f), bold: true);
            return;
        }
        // The ring is 5 units wider than a button on each side and FocusInner 2 units, which
        // leaves a blue band of 3.
        focusRing = Box(body, "FocusRing", new Vector2(214f, 62f), Vector3.Zero, 16f, Blue, 4);
        Button("Cancel", "Cancel", new Vector3(-116f, -140f, 0f), new Vector2(204f, 52f), primary: false, Cancel);
        Button("Buy", "Buy", new Vector3(116f, -140f, 0f), new Vector2(204f, 52f), primary: true, Buy);
        PlaceFocus();
    }

    private void PlaceFocus()
    {
        // There is nothing to mark while processing, when neither ring nor buttons exist.
        if (!focusRing.IsAlive() || buttons.Count < 2) return;
        focusRing!.transform.localPosition = buttons[Focus].at;
        // A ring around the focused button: the sheet's colour inside it keeps only the edge blue.
        var inner = body.Find("FocusInner");
        if (inner == null) inner = Box(body, "FocusInner", new Vector2(208f, 56f), Vector3.Zero, 14f, Sheet, 4).transform;
        inner.localPosition = buttons[Focus].at + new Vector3(0f, 0f, -0.01f);
        // The ring is at 4 and the buttons at 6, so 5 puts the inner box over the ring and under
        // the button.
        if (inner.gameObject.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = focusRing.sortingOrder + 1;
    }

    private void Button(string id, string label, Vector3 at, Vector2 size, bool primary, Action action)
    {
        Color32 normal = primary ? Blue : Flat;
        Color32 hover = primary ? BlueHover : FlatHover;
        var bg = Box(body, id, size, at, 14f, normal, 6);
        Text(body, id + "Label", label, at + new Vector3(0f, 1f, 0f), 17f, primary ? Sheet : Blue, size, bold: true);
        buttons.Add((at, size, action, bg, normal, hover));
    }
}

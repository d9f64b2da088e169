/*
 * Draws an offer list over the game and holds each offer's progress until the wall closes. Open
 * makes a root object far from the scene origin, fills its fields, builds the picture and hooks
 * TakeInput to the world's BeforeUpdate. A change of focus or progress ends in Build, which
 * discards the body and draws a new one from Offers, States, Focus and Earned; Update only
 * animates the labels of offers being checked. Whichever of Close and OnDestroy runs first sets
 * closed and reports Earned to the wall, and closed then stops late timers and rebuilds.
 */
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using static Tarvik.Platform.LocalGamesWindow;

namespace Tarvik.Platform;

/// <summary>
/// The local offer wall's window over the game: its own violet-and-white look, a list of offers (icon, advertiser,
/// task, gold and a Complete button) and Close. It is modal: while it is open the frame's input is its own. Up and
/// Down move between the offers, Enter completes the focused one, Escape closes; the mouse presses everything.
/// A completed offer shows "Checking…" for about 2 s, then "Done"; closing reports what was earned.
/// </summary>
public sealed class LocalOfferWallWindow : Component
{
    private const float ScreenHeight = 720f;
    private const float RowHeight = 70f;
    private const float SheetWidth = 660f;
    /// <summary>
    /// The root sits here, so positions in Build are relative to this point, and Contains subtracts
    /// it again before comparing.
    /// </summary>
    private static readonly Vector3 FarAway = new(-62000f, 62000f, 0f);
    internal static readonly Color32 Violet = new(0x5B, 0x3C, 0xD6, 255);
    internal static readonly Color32 VioletHover = new(0x73, 0x57, 0xE6, 255);
    internal static readonly Color32 VioletPale = new(0xEF, 0xEB, 0xFD, 255);
    internal static readonly Color32 GoldInk = new(0xA8, 0x6E, 0x00, 255);
    internal static readonly Color32 DoneGreen = new(0x1E, 0x8E, 0x4E, 255);

    /// <summary>An offer's progress on the wall.</summary>
    public enum OfferState
    {
        /// <summary>
        /// Must stay 0: Open allocates States without filling it, so a new array already reads as
        /// Open for each offer.
        /// </summary>
        Open = 0,
        Checking = 1,
        Done = 2,
    }

    /// <summary>
    /// Hit areas of the current body, in the window's own coordinates. Build empties and refills
    /// the list, because each bg belongs to the body being replaced.
    /// </summary>
    private readonly List<(Vector3 at, Vector2 size, Action action, SpriteRenderer bg, Color32 normal, Color32 hover)> buttons = new();
    private LocalOfferWall wall = null!;
    private OfferWallPlacement placement = null!;
    private Camera cam = null!;
    private Transform body = null!;
    /// <summary>
    /// The world TakeInput was hooked to, kept so that the handler is removed from that same world;
    /// null once it is unhooked.
    /// </summary>
    private World? world;
    private int openedFrame;
    private bool closed;
    /// <summary>
    /// Unscaled start time per offer, meaningful only while that offer is Checking. It survives
    /// rebuilds, so moving the focus does not restart the dots.
    /// </summary>
    private float[] checkStarted = Array.Empty<float>();
    private RichTextLabel?[] statusLabels = Array.Empty<RichTextLabel?>();

    /// <summary>The offers on show, in order.</summary>
    public IReadOnlyList<OfferWallOffer> Offers { get; private set; } = Array.Empty<OfferWallOffer>();

    /// <summary>Each offer's progress.</summary>
    public OfferState[] States { get; private set; } = Array.Empty<OfferState>();

    /// <summary>The focused offer.</summary>
    public int Focus { get; private set; }

    /// <summary>The gold of the offers done while the wall is open.</summary>
    public int Earned { get; private set; }

    /// <summary>
    /// The order matters: Offers, States and checkStarted must be set before Build, which indexes
    /// States by offer. The arrays are sized once here, so the number of offers must not change
    /// while the window is open.
    /// </summary>
    internal static void Open(LocalOfferWall wall, OfferWallPlacement placement, IReadOnlyList<OfferWallOffer> offers)
    {
        var root = new SceneObject("LocalOfferWallWindow");
        root.MarkSurviveSceneChange();
        root.transform.position = FarAway;
        var w = root.AddComponent<LocalOfferWallWindow>();
        w.wall = wall;
        w.placement = placement;
        w.Offers = offers;
        w.States = new OfferState[offers.Count];
        w.checkStarted = new float[offers.Count];
        w.Build();
        w.world = World.Current;
        w.openedFrame = Time.frameCount;
        w.world.BeforeUpdate += w.TakeInput;
        wall.OpenWindow = w;
    }

    /// <summary>Starts checking an offer: about 2 s of "Checking…", then it is done and its gold counts.</summary>
    public void Complete(int index)
    {
        // Only an Open offer gets past this, so repeated calls cannot start a second timer or
        // count the gold twice.
        if (closed || index < 0 || index >= States.Length || States[index] != OfferState.Open) return;
        States[index] = OfferState.Checking;
        checkStarted[index] = Time.unscaledTime;
        Build();
        LocalOfferWall.After(LocalOfferWall.CheckingSeconds, () =>
        {
            // The timer can fire after the wall has closed. Its offer then adds nothing, since
            // Earned has already been reported.
            if (closed || States[index] != OfferState.Checking) return;
            States[index] = OfferState.Done;
            Earned += Offers[index].Gold;
            Build();
        });
    }

    /// <summary>Close (or Escape): the wall goes and what was earned is reported once.</summary>
    public void Close()
    {
        if (closed) return;
        // Set before Destroy, so that the OnDestroy it leads to finds closed true and does not
        // report a second time.
        closed = true;
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        if (wall.OpenWindow == this) wall.OpenWindow = null;
        if (gameObject.IsAlive()) Destroy(gameObject);
        wall.Closed(placement, Earned);
    }

    /// <summary>
    /// Covers a root destroyed without Close: the handler is still unhooked and the wall still gets
    /// its one report. A null wall means Open had not yet filled the fields, so there is nobody to
    /// tell.
    /// </summary>
    protected override void OnDestroy()
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        if (closed || wall == null) return;
        closed = true;
        if (wall.OpenWindow == this) wall.OpenWindow = null;
        wall.Closed(placement, Earned);
    }

    protected override void Update()
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i] == OfferState.Checking && i < statusLabels.Length && statusLabels[i].IsAlive())
            {
                // Gives 1 to 3 dots, changing three times a second. At 0.5 s, 0.5 * 3 is cut to 1,
                // 1 % 3 is 1, so two dots show; at 1 s, 3 % 3 is 0 and it is back to one.
                int dots = 1 + (int)((Time.unscaledTime - checkStarted[i]) * 3f) % 3;
                statusLabels[i]!.text = "Checking" + new string('.', dots);
            }
    }

    private void TakeInput()
    {
        if (!gameObject.IsAlive() || world == null) return;
        var f = world.InputFrame;
        bool fresh = Time.frameCount > openedFrame;   // the click or key that opened the window is not its own
        Vector2 pointer = f.mousePosition;
        // Colours are set anew on each call, so a button rebuilt in its normal colour regains its
        // hover colour at the next one.
        foreach (var b in buttons) b.bg.color = Contains(b.at, b.size, pointer) ? b.hover : b.normal;
        if (fresh)
        {
            // The action is only remembered here and run after the loops, because it may call
            // Build, which clears the list being walked. A button press outranks Enter, and Enter
            // outranks Escape; if several touches end on buttons, the last match wins.
            Action? act = null;
            foreach (var t in f.touches)
                if (t.phase == TouchPhase.Ended)
                    foreach (var b in buttons)
                        if (Contains(b.at, b.size, t.position)) act = b.action;
            int move = f.pressed.Contains(Key.Down) || f.pressed.Contains(Key.Tab) ? 1 : f.pressed.Contains(Key.Up) ? -1 : 0;
            if (move != 0 && Offers.Count > 0)
            {
                // Adding Count keeps the sum from going negative, so the focus wraps both ways:
                // with 3 offers, Up from 0 gives (0 - 1 + 3) % 3 = 2. The Count check above also
                // prevents a division by zero.
                Focus = (Focus + move + Offers.Count) % Offers.Count;
                Build();
            }
            if (f.pressed.Contains(Key.Enter)) act ??= () => Complete(Focus);
            if (f.pressed.Contains(Key.Escape)) act ??= Close;
            act?.Invoke();
        }
        // Emptied last, after the window has read it, and also on the opening frame. It still runs
        // when the action was Close, so the Escape that closed the wall does not reach the game.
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
        // Turns the screen point into window coordinates. The camera stands 10 units in front of
        // the contents, hence the depth of 10. Edges count as inside: a button 112 wide centred at
        // x 250 takes 194 to 306.
        var p = cam.ScreenToWorldPoint(new Vector3(screen, 10f)) - FarAway;
        return MathF.Abs(p.X - at.X) <= size.X / 2f && MathF.Abs(p.Y - at.Y) <= size.Y / 2f;
    }

    private void Build()
    {
        if (closed) return;
        // Made once and kept across rebuilds, as it hangs on the root and not on the body.
        if (cam == null)
        {
            var camObj = new SceneObject("Camera");
            camObj.transform.SetParent(transform, false);
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            // Half the view's height, so the screen is 720 units tall at any resolution; on a 1080
            // pixel screen a 40 unit button is 60 pixels high.
            cam.orthographicSize = ScreenHeight / 2f;
            // Clears depth only, which leaves the game's picture visible behind the dimmed
            // backdrop.
            cam.clearFlags = CameraClearFlags.Depth;
            cam.depth = 1000f;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 50f;
        }
        if (body != null) Destroy(body.gameObject);
        buttons.Clear();
        var b = new SceneObject("Body");
        b.transform.SetParent(transform, false);
        body = b.transform;
        // Entries stay null except for offers being checked, so Update skips the rest.
        statusLabels = new RichTextLabel?[Offers.Count];
        float listHeight = Offers.Count * RowHeight;
        // The fixed 190 is the 86 header, a 16 gap and 88 below the last row for the note and
        // Close. Three offers give 190 + 210 = 400, so top is 200.
        var size = new Vector2(SheetWidth, 190f + listHeight);
        float top = size.Y / 2f;
        var inv = CultureInfo.InvariantCulture;

        Box(body, "Dim", new Vector2(4000f, 2000f), Vector3.Zero, 0f, Dim, 0);
        Box(body, "Edge", size + new Vector2(4f, 4f), Vector3.Zero, 22f, SheetEdge, 1);
        Box(body, "Sheet", size, Vector3.Zero, 20f, Sheet, 2);
        // The wall's header: a violet band with its mark (a gift box) and its name.
        Box(body, "Header", new Vector2(size.X, 86f), new Vector3(0f, top - 43f, 0f), 20f, Violet, 3);
        // Covers the header's lowest 24 units, top - 62 to top - 86, in the same violet, so the
        // band meets the list with a straight edge.
        Box(body, "HeaderFoot", new Vector2(size.X, 24f), new Vector3(0f, top - 74f, 0f), 0f, Violet, 3);
        Box(body, "Mark", new Vector2(44f, 44f), new Vector3(-size.X / 2f + 48f, top - 43f, 0f), 11f, Sheet, 4);
        Text(body, "MarkStar", "\u2605", new Vector3(-size.X / 2f + 48f, top - 42f, 0f), 26f, Violet, new Vector2(44f, 44f), bold: true);
        Text(body, "Service", "Local Offers", new Vector3(-size.X / 2f + 190f, top - 30f, 0f), 15f, VioletPale, new Vector2(200f, 22f), TextAlignment.Left, bold: true);
        Text(body, "Title", "Earn free Gold", new Vector3(-size.X / 2f + 210f, top - 56f, 0f), 24f, Sheet, new Vector2(240f, 32f), TextAlignment.Left, bold: true);
        Text(body, "Earned", Earned > 0 ? "Earned: " + Earned.ToString(inv) + " Gold" : "Complete an offer, then close to collect",
            new Vector3(size.X / 2f - 170f, top - 44f, 0f), 14f, VioletPale, new Vector2(300f, 40f), TextAlignment.Right);

        // Centre of the first row, below the header and the gap. With three offers it is 200 - 86
        // - 16 - 35 = 63, and the next rows are at -7 and -77.
        float y = top - 86f - 16f - RowHeight / 2f;
        for (int i = 0; i < Offers.Count; i++, y -= RowHeight)
        {
            var o = Offers[i];
            string n = i.ToString(inv);
            bool focused = i == Focus;
            Box(body, "Row" + n, new Vector2(size.X - 32f, RowHeight - 8f), new Vector3(0f, y, 0f), 12f, focused ? VioletPale : Band, 3);
            if (focused) Box(body, "RowMark" + n, new Vector2(5f, RowHeight - 24f), new Vector3(-size.X / 2f + 20f, y, 0f), 2f, Violet, 4);
            // The offer's icon: a rounded tile in the advertiser's colour with its letter.
            Box(body, "Icon" + n, new Vector2(46f, 46f), new Vector3(-size.X / 2f + 56f, y, 0f), 11f, o.IconColour, 4);
            Box(body, "IconShine" + n, new Vector2(46f, 16f), new Vector3(-size.X / 2f + 56f, y + 15f, 0f), 8f, new Color32(255, 255, 255, 50), 5);
            Text(body, "IconLetter" + n, o.IconLetter.ToString(), new Vector3(-size.X / 2f + 56f, y + 1f, 0f), 24f, Sheet, new Vector2(46f, 46f), bold: true);
            Text(body, "Task" + n, o.Task, new Vector3(-size.X / 2f + 265f, y + 10f, 0f), 16f, Ink, new Vector2(330f, 24f), TextAlignment.Left, bold: true);
            Text(body, "Advertiser" + n, o.Advertiser, new Vector3(-size.X / 2f + 265f, y - 13f, 0f), 13f, InkSoft, new Vector2(330f, 20f), TextAlignment.Left);
            Box(body, "Coin" + n, new Vector2(16f, 16f), new Vector3(size.X / 2f - 222f, y, 0f), 8f, new Color32(0xF2, 0xB7, 0x1F, 255), 4);
            Text(body, "Gold" + n, "+" + o.Gold.ToString(inv), new Vector3(size.X / 2f - 178f, y, 0f), 17f, GoldInk, new Vector2(60f, 24f), TextAlignment.Left, bold: true);
            var at = new Vector3(size.X / 2f - 80f, y, 0f);
            switch (States[i])
            {
                case OfferState.Open:
                    Button("Complete" + n, "Complete", at, new Vector2(112f, 40f), primary: true, () => Complete(i));
                    break;
                case OfferState.Checking:
                    // Starts with one dot; Update rewrites the text from checkStarted, so a
                    // rebuild midway picks up the running count.
                    statusLabels[i] = Text(body, "Status" + n, "Checking.", at, 15f, Violet, new Vector2(112f, 40f), bold: true);
                    break;
                default:
                    Text(body, "Status" + n, "\u2713 Done", at, 16f, DoneGreen, new Vector2(112f, 40f), bold: true);
                    break;
            }
        }
        Text(body, "Note", "Offers by our partners. Gold arrives when you close the wall.", new Vector3(-80f, -top + 40f, 0f), 13f, InkSoft,
            new Vector2(size.X - 220f, 24f), TextAlignment.Left);
        Button("Close", "Close", new Vector3(size.X / 2f - 90f, -top + 40f, 0f), new Vector2(140f, 44f), primary: false, Close);
    }

    /// <summary>
    /// Draws into the current body and records the same centre and size as the hit area, so what is
    /// seen and what is pressed agree. Build must have set body and cleared buttons first.
    /// </summary>
    private void Button(string id, string label, Vector3 at, Vector2 size, bool primary, Action action)
    {
        Color32 normal = primary ? Violet : Flat;
        Color32 hover = primary ? VioletHover : FlatHover;
        var bg = Box(body, id, size, at, 12f, normal, 6);
        Text(body, id + "Label", label, at + new Vector3(0f, 1f, 0f), 15f, primary ? Sheet : Violet, size, bold: true);
        buttons.Add((at, size, action, bg, normal, hover));
    }
}

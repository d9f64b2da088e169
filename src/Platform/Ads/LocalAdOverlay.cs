/*
 * Runs one ad as a state machine and reports the outcome through the show's Finish. Present sets
 * the show and first phase, hooks TakeInput to the world's BeforeUpdate, mutes the sound and calls
 * Build. From then on TakeInput turns touches and keys into calls such as PressClose or Resume,
 * while Update advances Elapsed, changes phase when a time runs out and animates. Build makes the
 * camera and creative once but remakes the chrome from State, so State has to be set before Build
 * is called. End and OnDestroy both set Closed first, then call Leave to give back input, volume
 * and the open slot, then Finish.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Platform.Ads;

/// <summary>
/// The local network's full-screen ad over the game: an interstitial with its "Ad" badge and a 5 s countdown that
/// turns into a close button, or a rewarded video (an animated spot with a progress bar, the close-early question,
/// then the end card whose close earns the reward). It is drawn last by its own camera, on a layer of its own, far from
/// every scene, survives scene changes, takes the whole frame's input while it is up and silences the game. Its clocks
/// are the unscaled ones. Escape presses the close button once it shows (in a video it asks first; in the question a
/// second Escape closes and Enter resumes); Enter presses the call-to-action; the mouse works everywhere.
/// </summary>
public sealed class LocalAdOverlay : Component
{
    /// <summary>
    /// The overlay's camera uses 1 &lt;&lt; Layer as its culling mask, so an object left on another
    /// layer would not be drawn by it.
    /// </summary>
    public const int Layer = 27;
    private static readonly Color32 White = new(255, 255, 255, 255);
    public const float InterstitialCountdown = 5f;
    /// <summary>
    /// The layout's coordinates assume this area, centred on the origin: x from -640 to 640 and y
    /// from -360 to 360. FitCamera keeps all of it in view.
    /// </summary>
    private const float DesignWidth = 1280f, DesignHeight = 720f;
    /// <summary>
    /// The root stands here while the layout counts from the root, so HitAt has to subtract this
    /// offset from a world point before comparing it with a hit area.
    /// </summary>
    private static readonly Vector3 FarAway = new(90000f, -90000f, 0f);

    /// <summary>
    /// An interstitial goes Countdown, Closable, Closed, or starts at Closable when its switch says
    /// so. A video goes Playing, EndCard, Closed, and may move between Playing and Asking or go
    /// from Asking straight to Closed. Dismiss or outside destruction leads to Closed from the
    /// other phases.
    /// </summary>
    public enum Phase
    {
        /// <summary>An interstitial counting down to its close button.</summary>
        Countdown,
        /// <summary>An interstitial whose close button shows.</summary>
        Closable,
        /// <summary>A rewarded video playing.</summary>
        Playing,
        /// <summary>The close-early question over a paused video.</summary>
        Asking,
        /// <summary>The video's end card: its close earns the reward.</summary>
        EndCard,
        /// <summary>
        /// Final: nothing leaves this phase, and End, OnDestroy and Update return at once when they
        /// find it, which keeps Finish from being called twice.
        /// </summary>
        Closed,
    }

    // Whether ads close themselves as a player would (--autoplay); one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool autoplay;
        public LocalAdOverlay? open;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>Ads wait for their close button and press it, and videos are watched to the end, each logged.</summary>
    public static bool Autoplay { get => Local.autoplay; set => Local.autoplay = value; }

    /// <summary>The overlay on the screen, or none.</summary>
    public static LocalAdOverlay? Open => Local.open.IsAlive() ? Local.open : null;

    /// <summary>
    /// Clickable areas as centre, full size and action, in layout units relative to the root. Later
    /// entries win where areas overlap.
    /// </summary>
    private readonly List<(Vector2 at, Vector2 size, Action action)> hits = new();
    /// <summary>
    /// Moving decorations of the product art. What speed and phase mean depends on the product, see
    /// the switch in Animate; a speed of 0 marks the holiday sun.
    /// </summary>
    private readonly List<(Transform t, float speed, float phase)> bubbles = new();
    /// <summary>
    /// Countdown ring sprites by step, 0 to 23, so a step's texture is drawn once and then reused.
    /// </summary>
    private readonly Dictionary<int, Sprite> rings = new();
    /// <summary>
    /// Null until Present assigns it right after AddComponent, so the component has to be created
    /// through Present.
    /// </summary>
    private LocalAdShow show = null!;
    private Camera cam = null!;
    private Transform stage = null!;
    private Transform? chrome;
    private Transform? product;
    /// <summary>
    /// Set for the puzzle board alone; Animate skips the sliding tile when it is null.
    /// </summary>
    private Transform? movingTile;
    private RichTextLabel? countdownText;
    private RichTextLabel? rewardText;
    private SpriteRenderer? ringRenderer;
    private SpriteRenderer? progressFill;
    /// <summary>
    /// The button that Animate pulses: the creative's at first, then the end card's once
    /// BuildEndCard replaces the reference.
    /// </summary>
    private SpriteRenderer? ctaButton;
    private Transform? headline;
    /// <summary>
    /// The world whose BeforeUpdate holds the hook. Null means Leave has already run, which is what
    /// stops a second clean-up.
    /// </summary>
    private World? world;
    private int openedFrame;
    private float savedVolume = 1f;
    /// <summary>
    /// Seconds of white flash left on the call-to-action; 0 means the normal colour and pulse.
    /// </summary>
    private float ctaFlash;
    /// <summary>
    /// Holds the ring step on display (0 to 23), not a second. The -1 matches no step, so the next
    /// refresh sets the ring's sprite.
    /// </summary>
    private int shownSecond = -1;
    /// <summary>
    /// The button's scale as built. The pulse multiplies this rather than the current scale, so it
    /// does not compound from frame to frame.
    /// </summary>
    private Vector2 ctaBaseScale = Vector2.One;
    /// <summary>
    /// Width of the full progress bar in layout units, measured when the chrome is built.
    /// </summary>
    private float progressFull;

    public Phase State { get; private set; }

    /// <summary>Unscaled seconds the ad has been on the screen (a video's time stands still while the question is up).</summary>
    public float Elapsed { get; private set; }

    /// <summary>A video's length in seconds (15 to 30).</summary>
    public float VideoLength { get; private set; }

    public LocalAdShow Show => show;

    /// <summary>Whole seconds left on the interstitial's countdown or until the video's reward.</summary>
    public int SecondsLeft => State switch
    {
        Phase.Countdown => (int)MathF.Ceiling(InterstitialCountdown - Elapsed),
        Phase.Playing or Phase.Asking => (int)MathF.Ceiling(VideoLength - Elapsed),
        _ => 0,
    };

    public bool CloseButtonShows => State is Phase.Closable or Phase.Playing or Phase.EndCard;

    /// <summary>Puts the show on the screen (main thread).</summary>
    public static LocalAdOverlay Present(LocalAdShow show)
    {
        var root = new SceneObject("LocalAdOverlay") { layer = Layer };
        root.MarkSurviveSceneChange();
        root.transform.position = FarAway;
        var o = root.AddComponent<LocalAdOverlay>();
        // These values have to be in place before Build below, which reads the show's creative and
        // kind and picks the chrome by State.
        o.show = show;
        o.VideoLength = show.Length;
        o.State = show.Kind == LocalAdKind.RewardedVideo ? Phase.Playing
            : show.Switches.CloseButtonAtOnce ? Phase.Closable : Phase.Countdown;
        o.world = World.Current;
        o.openedFrame = Time.frameCount;
        // The hook runs ahead of the world's update, so the input is emptied before the game's own
        // update code reads it. Leave removes it.
        o.world.BeforeUpdate += o.TakeInput;
        // Saved before muting, since Leave puts this value back when the ad goes.
        o.savedVolume = AudioListener.volume;
        AudioListener.volume = 0f;
        o.Build();
        Local.open = o;
        return o;
    }

    // ------------------------------------------------------------------ the player's actions

    /// <summary>The close button (or Escape): closes an interstitial or the end card; in a playing video, asks first.</summary>
    public void PressClose()
    {
        // Countdown and Closed have no case, so a close request in those phases does nothing.
        switch (State)
        {
            case Phase.Closable:
                End(watched: false);
                break;
            case Phase.Playing:
                State = Phase.Asking;
                Build();
                break;
            case Phase.Asking:
                // Pressing close a second time confirms the question, which is how a second Escape
                // ends the video.
                CloseVideo();
                break;
            case Phase.EndCard:
                End(watched: true);
                break;
        }
    }

    /// <summary>The question's "Resume" (or Enter): the video plays on.</summary>
    public void Resume()
    {
        if (State != Phase.Asking) return;
        State = Phase.Playing;
        Build();
    }

    /// <summary>The question's "Close video" (or a second Escape): the video ends without its reward.</summary>
    public void CloseVideo()
    {
        if (State == Phase.Asking) End(watched: false);
    }

    /// <summary>The call-to-action (or Enter): it flashes and is logged; nothing is opened.</summary>
    public void PressCallToAction()
    {
        // Refused under the question, where Enter means Resume, and after closing. It does work
        // while the countdown still runs.
        if (State is Phase.Asking or Phase.Closed) return;
        ctaFlash = 0.35f;
        show.PressCallToAction();
    }

    /// <summary>Takes the ad away as closed early (a developer tool's clean-up).</summary>
    public void Dismiss() => End(watched: false);

    /// <summary>Moves a playing video to the given second (developer tools).</summary>
    public void Seek(float seconds)
    {
        // Only the clock moves; the phase follows in Update. Seeking to 999 in a 20 s video sets
        // 20, and the next Update shows the end card. Outside Playing the call is ignored.
        if (State == Phase.Playing) Elapsed = Math.Clamp(seconds, 0f, VideoLength);
    }

    private void End(bool watched)
    {
        if (State == Phase.Closed) return;
        // Set before anything else, so that destroying the object below makes OnDestroy return
        // early, and a repeated End from inside Finish does nothing.
        State = Phase.Closed;
        if (Autoplay)
            EngineLog.Info("Autoplay: closed the " + (show.Kind == LocalAdKind.Interstitial ? "interstitial" : "rewarded video") + " of "
                           + show.Creative.Advertiser + (show.Kind == LocalAdKind.RewardedVideo ? watched ? " (watched to the end)" : " (closed early)" : ""));
        // Leave comes before Finish so that whatever Finish triggers already finds the volume
        // restored, the input hook gone and no ad open.
        Leave();
        show.Finish(watched);
        // Finish runs code outside this class, which may already have destroyed the object, hence
        // the check.
        if (gameObject.IsAlive()) Destroy(gameObject);
    }

    private void Leave()
    {
        // Done once per overlay: a later call finds world null and so cannot overwrite a volume
        // that was changed after the ad closed.
        if (world != null)
        {
            world.BeforeUpdate -= TakeInput;
            AudioListener.volume = savedVolume;
        }
        world = null;
        // Clears the slot only if it still holds this overlay, so that another one put there since
        // is kept.
        if (Local.open == this) Local.open = null;
    }

    protected override void OnDestroy()
    {
        // End has already cleaned up and reported when it destroys the object itself; the rest is
        // for destruction that did not come through End.
        if (State == Phase.Closed) return;
        // Taken away from outside (the game quits): the ad counts as closed early.
        State = Phase.Closed;
        Leave();
        show.Finish(false);
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        if (State == Phase.Closed) return;
        float dt = Time.unscaledDeltaTime;
        // Time stops under the question and on the end card. It goes on in Closable, where nothing
        // counts down any more, because Animate takes its motion from Elapsed.
        if (State != Phase.Asking && State != Phase.EndCard) Elapsed += dt;
        if (State == Phase.Countdown && Elapsed >= InterstitialCountdown)
        {
            State = Phase.Closable;
            Build();
        }
        else if (State == Phase.Playing && Elapsed >= VideoLength)
        {
            // A long frame can overshoot the length, so the clock is pinned to it before the end
            // card is built.
            Elapsed = VideoLength;
            State = Phase.EndCard;
            Build();
        }
        FitCamera();
        Animate(dt);
        RefreshChrome();
        // Kept last because PressClose may destroy the object. An ad opened in frame 100 that can
        // be closed at once is pressed in frame 102 at the earliest. Playing is not in the list,
        // so a video runs through to its end card.
        if (Autoplay && Time.frameCount > openedFrame + 1 && State is Phase.Closable or Phase.EndCard) PressClose();
    }

    private void FitCamera()
    {
        if (!cam.IsAlive()) return;
        // A window without width or height would give a zero or undefined aspect, so 16:9 stands
        // in for it.
        float aspect = Screen.width > 0 && Screen.height > 0 ? (float)Screen.width / Screen.height : DesignWidth / DesignHeight;
        // The size is half the visible height. At 16:9 both terms give 360; at 4:3 the width
        // decides, 640 / 1.333 = 480, so the picture gains height instead of cutting off the
        // sides. Wider windows stay at 360 and gain width.
        cam.orthographicSize = MathF.Max(DesignHeight / 2f, DesignWidth / 2f / aspect);
    }

    private void TakeInput()
    {
        if (!gameObject.IsAlive() || world == null) return;
        // Held in a local because the action below may end the ad, and Leave then sets world to
        // null while the clearing still has to happen.
        var f = world.InputFrame;
        // Input of the frame in which the ad opened is not acted on, so the press that brought it
        // up cannot also press something in it. It is still cleared below.
        if (Time.frameCount > openedFrame && State != Phase.Closed)
        {
            Action? act = null;
            // A press counts when the touch ends. If several end on buttons in one frame, the last
            // one found wins, and a touch goes before a key because the keys assign with ??=.
            foreach (var t in f.touches)
                if (t.phase == TouchPhase.Ended && HitAt(t.position) is { } a) act = a;
            if (f.pressed.Contains(Key.Escape))
            {
                // Countdown is missing here, so Escape has no action until the close button shows.
                if (State is Phase.Closable or Phase.Playing or Phase.Asking or Phase.EndCard) act ??= PressClose;
            }
            else if (f.pressed.Contains(Key.Enter))
            {
                act ??= State == Phase.Asking ? Resume : PressCallToAction;
            }
            act?.Invoke();
        }
        // Emptied in each frame the hook runs, including the one in which the ad closes, so the
        // closing press does not reach the game as well.
        f.touches.Clear();
        f.pressed.Clear();
        f.held.Clear();
        f.released.Clear();
        f.typed.Clear();
        f.mouseHeld = false;
        f.mouseWheel = 0f;
    }

    private Action? HitAt(Vector2 screen)
    {
        if (!cam.IsAlive()) return null;
        // The depth of 10 is the camera's distance to the art at z = 0. Taking off FarAway gives
        // the coordinates in which the hit areas were stored.
        var p3 = cam.ScreenToWorldPoint(new Vector3(screen, 10f)) - FarAway;
        var p = new Vector2(p3.X, p3.Y);
        Action? found = null;
        foreach (var h in hits)
            if (MathF.Abs(p.X - h.at.X) <= h.size.X / 2f && MathF.Abs(p.Y - h.at.Y) <= h.size.Y / 2f) found = h.action;
        return found;
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        // First call only. The creative stays for the ad's whole life, so its animation is not
        // restarted when a phase change remakes the chrome.
        if (cam == null)
        {
            var camObj = new SceneObject("Camera") { layer = Layer };
            camObj.transform.SetParent(transform, false);
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            cam.clearFlags = CameraClearFlags.Depth;
            cam.depth = 5000f;
            cam.cullingMask = 1 << Layer;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 50f;
            // The size has to be right before BuildChrome, which places the corner items and the
            // progress bar from orthographicSize.
            FitCamera();
            var s = new SceneObject("Stage") { layer = Layer };
            s.transform.SetParent(transform, false);
            stage = s.transform;
            BuildCreative();
        }
        if (chrome != null) Destroy(chrome.gameObject);
        var c = new SceneObject("Chrome") { layer = Layer };
        c.transform.SetParent(transform, false);
        chrome = c.transform;
        // Drops the previous phase's areas, so that a button such as Resume cannot be hit after it
        // has gone from the screen.
        hits.Clear();
        // Null marks what the current phase lacks; RefreshChrome tests these references to decide
        // what to update.
        countdownText = rewardText = null;
        ringRenderer = progressFill = null;
        shownSecond = -1;
        BuildChrome();
        RefreshChrome();
    }

    /// <summary>
    /// Scales each channel to 55 percent and drops the fraction, so 100 becomes 55. The result is
    /// opaque whatever the input's alpha.
    /// </summary>
    private static Color32 Darker(Color32 c) => new((byte)(c.r * 0.55f), (byte)(c.g * 0.55f), (byte)(c.b * 0.55f), 255);

    /// <summary>
    /// Unpacks alpha from the top byte, then red, green and blue; the casts keep the low eight
    /// bits. 0xFF102030 gives red 16, green 32, blue 48, alpha 255.
    /// </summary>
    private Color32 C(uint argb) => new((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));

    private void BuildCreative()
    {
        var cr = show.Creative;
        Color32 top = C(cr.Top), bottom = C(cr.Bottom), accent = C(cr.Accent), ink = C(cr.Ink);
        // The backdrop fills every window shape; the creative sits centred on it.
        AdArt.Gradient(stage, "Backdrop", new Vector2(6000f, 3000f), Vector3.Zero, bottom, top, 0);
        AdArt.Disc(stage, "GlowA", 900f, new Vector3(-460f, 260f, 0f), new Color32(255, 255, 255, 22), 1);
        AdArt.Disc(stage, "GlowB", 700f, new Vector3(520f, -300f, 0f), new Color32(255, 255, 255, 16), 1);
        bool video = show.Kind == LocalAdKind.RewardedVideo;
        var p = new SceneObject("Product") { layer = Layer };
        p.transform.SetParent(stage, false);
        // Animate writes the height again each frame from its own copies of 70 and -10, so a
        // change here has to be made there too.
        p.transform.localPosition = video ? new Vector3(0f, 70f, 0f) : new Vector3(-290f, -10f, 0f);
        product = p.transform;
        AdArt.Soft(product, "Halo", new Vector2(420f, 420f), new Vector3(0f, 0f, 0f), 210f, 60f, new Color32(255, 255, 255, 70), 2);
        BuildProduct(cr, product, accent);
        if (video) product.localScale = new Vector3(0.8f, 0.8f, 1f);
        float textX = video ? 0f : 300f;
        var align = video ? TextAlignment.Center : TextAlignment.Left;
        float w = video ? 900f : 560f;
        AdArt.Text(stage, "Advertiser", cr.Advertiser.ToUpperInvariant(), new Vector3(textX, video ? 300f : 170f, 0f), 26f, accent, new Vector2(w, 40f), align, true, order: 22);
        var h = AdArt.Text(stage, "Headline", cr.Headline, new Vector3(textX, video ? -170f : 60f, 0f), video ? 46f : 56f, ink, new Vector2(w, 160f), align, true, order: 22);
        headline = h.transform;
        // In an interstitial this lines the button up with the text: the 560 wide column centred
        // on 300 starts at 20, and the 320 wide button centred on 180 starts at 20 as well.
        Vector3 ctaAt = video ? new Vector3(0f, -262f, 0f) : new Vector3(textX - 280f + 160f, -120f, 0f);
        var ctaSize = video ? new Vector2(300f, 70f) : new Vector2(320f, 78f);
        AdArt.Soft(stage, "CtaShadow", ctaSize + new Vector2(30f, 30f), ctaAt + new Vector3(0f, -8f, 0f), 39f, 18f, new Color32(0, 0, 0, 90), 20);
        ctaButton = AdArt.Box(stage, "Cta", ctaSize, ctaAt, 39f, accent, 21);
        // Read from the finished button, before Animate changes its scale for the first time.
        ctaBaseScale = new Vector2(ctaButton.transform.localScale.X, ctaButton.transform.localScale.Y);
        AdArt.Text(stage, "CtaLabel", cr.CallToAction, ctaAt + new Vector3(0f, 1f, 0f), 28f, bottom, ctaSize, TextAlignment.Center, true, order: 22);
        hits.Add((new Vector2(ctaAt.X, ctaAt.Y), ctaSize, PressCallToAction));
        if (!video)
            AdArt.Text(stage, "Small", "Sponsored by " + cr.Advertiser, new Vector3(textX, -240f, 0f), 18f, new Color32(ink.r, ink.g, ink.b, 170),
                new Vector2(w, 30f), align, order: 22);
    }

    private void BuildProduct(AdCreative cr, Transform at, Color32 accent)
    {
        switch (cr.Product)
        {
            case AdProduct.PuzzleBoard:
            {
                AdArt.Soft(at, "BoardShadow", new Vector2(360f, 360f), new Vector3(10f, -16f, 0f), 36f, 24f, new Color32(0, 0, 0, 110), 3);
                AdArt.Box(at, "Board", new Vector2(330f, 330f), Vector3.Zero, 34f, new Color32(30, 18, 80, 255), 4);
                Color32[] tiles = { new(255, 92, 120, 255), new(255, 201, 60, 255), new(80, 220, 160, 255), new(90, 170, 255, 255), new(190, 120, 255, 255) };
                for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    if (x == 3 && y == 0) continue; // the gap the moving tile slides into
                    // Neighbours in a row differ by 3 and in a column by 2, neither a multiple of
                    // the five colours, so tiles side by side never match.
                    var col = tiles[(x * 3 + y * 2) % tiles.Length];
                    // A 76 unit pitch with 66 unit tiles leaves gaps of 10; the columns stand at
                    // -114, -38, 38 and 114. Animate repeats these numbers for the moving tile.
                    var t = AdArt.Box(at, "Tile" + x + y, new Vector2(66f, 66f), new Vector3(-114f + x * 76f, -114f + y * 76f, 0f), 14f, col, 6);
                    if (x == 2 && y == 0) movingTile = t.transform;
                }
                break;
            }
            case AdProduct.FizzyDrink:
            {
                AdArt.Soft(at, "CanShadow", new Vector2(200f, 380f), new Vector3(14f, -18f, 0f), 60f, 24f, new Color32(0, 0, 0, 110), 3);
                AdArt.Gradient(at, "Can", new Vector2(170f, 340f), Vector3.Zero, new Color32(190, 20, 40, 255), new Color32(255, 80, 60, 255), 4, radius: 40f);
                AdArt.Box(at, "Rim", new Vector2(150f, 18f), new Vector3(0f, 168f, 0f), 9f, new Color32(220, 220, 230, 255), 5);
                AdArt.Box(at, "Band", new Vector2(170f, 90f), new Vector3(0f, 10f, 0f), 0f, new Color32(255, 242, 208, 255), 5);
                AdArt.Text(at, "Brand", "BRISKO", new Vector3(0f, 12f, 0f), 30f, new Color32(180, 18, 46, 255), new Vector2(170f, 60f), TextAlignment.Center, true, order: 6);
                AdArt.Box(at, "Gleam", new Vector2(16f, 280f), new Vector3(-52f, 0f, 0f), 8f, new Color32(255, 255, 255, 70), 6);
                // Size, place and speed come from remainders of the index, which look scattered
                // but are the same in every run. Bubble 1 is 18 wide, stands at x = -97 and rises
                // at 150 units a second.
                for (int i = 0; i < 14; i++)
                {
                    float size = 10f + (i * 7 % 5) * 4f;
                    var b = AdArt.Disc(at, "Bubble" + i, size, new Vector3(-150f + (i * 53 % 300), -200f + i * 30f, 0f), new Color32(255, 255, 255, 150), 8);
                    bubbles.Add((b.transform, 60f + (i * 13 % 7) * 15f, i * 0.7f));
                }
                break;
            }
            case AdProduct.RunningShoes:
            {
                AdArt.Soft(at, "ShoeShadow", new Vector2(380f, 60f), new Vector3(0f, -120f, 0f), 30f, 22f, new Color32(0, 0, 0, 100), 3);
                AdArt.Box(at, "Sole", new Vector2(360f, 46f), new Vector3(0f, -70f, 0f), 23f, new Color32(245, 245, 245, 255), 5);
                AdArt.Box(at, "SoleAccent", new Vector2(340f, 12f), new Vector3(0f, -84f, 0f), 6f, accent, 6);
                AdArt.Box(at, "Upper", new Vector2(300f, 120f), new Vector3(-10f, 10f, 0f), 60f, new Color32(20, 200, 170, 255), 4);
                AdArt.Box(at, "Toe", new Vector2(150f, 80f), new Vector3(100f, -20f, 0f), 40f, new Color32(20, 200, 170, 255), 4);
                AdArt.Box(at, "Heel", new Vector2(90f, 160f), new Vector3(-120f, 30f, 0f), 40f, new Color32(10, 61, 92, 255), 5);
                AdArt.Box(at, "Stripe", new Vector2(200f, 22f), new Vector3(10f, 0f, 0f), 11f, accent, 6).transform.localEulerAngles = new Vector3(0f, 0f, 14f);
                for (int i = 0; i < 3; i++)
                    AdArt.Box(at, "Lace" + i, new Vector2(40f, 8f), new Vector3(20f + i * 26f, 54f - i * 10f, 0f), 4f, new Color32(255, 255, 255, 230), 7);
                for (int i = 0; i < 4; i++)
                {
                    var line = AdArt.Box(at, "Speed" + i, new Vector2(120f, 8f), new Vector3(-260f, 40f - i * 32f, 0f), 4f, new Color32(255, 255, 255, 120), 3);
                    bubbles.Add((line.transform, 260f + i * 40f, i * 0.5f));
                }
                break;
            }
            case AdProduct.IslandHoliday:
            {
                AdArt.Box(at, "SkyCard", new Vector2(380f, 380f), Vector3.Zero, 190f, new Color32(120, 215, 250, 255), 3);
                var sun = AdArt.Disc(at, "Sun", 110f, new Vector3(80f, 90f, 0f), new Color32(255, 224, 138, 255), 4);
                // The speed of 0 is the mark by which Animate tells the sun, which bobs in place,
                // from the drifting waves.
                bubbles.Add((sun.transform, 0f, 0f));
                AdArt.Box(at, "Sea", new Vector2(380f, 150f), new Vector3(0f, -115f, 0f), 75f, new Color32(11, 95, 168, 255), 5);
                AdArt.Box(at, "Island", new Vector2(220f, 70f), new Vector3(-40f, -50f, 0f), 35f, new Color32(246, 214, 150, 255), 6);
                AdArt.Box(at, "Trunk", new Vector2(16f, 130f), new Vector3(-60f, 10f, 0f), 8f, new Color32(140, 90, 50, 255), 7).transform.localEulerAngles = new Vector3(0f, 0f, -8f);
                // All five leaves share one centre and differ in angle, from -60 to 120 degrees in
                // steps of 45, which makes the fan.
                for (int i = 0; i < 5; i++)
                    AdArt.Box(at, "Leaf" + i, new Vector2(110f, 26f), new Vector3(-60f, 80f, 0f), 13f, new Color32(40, 160, 90, 255), 8).transform.localEulerAngles =
                        new Vector3(0f, 0f, -60f + i * 45f);
                for (int i = 0; i < 3; i++)
                {
                    var wave = AdArt.Box(at, "Wave" + i, new Vector2(70f, 8f), new Vector3(-120f + i * 90f, -110f - i * 22f, 0f), 4f, new Color32(255, 255, 255, 140), 7);
                    bubbles.Add((wave.transform, 30f + i * 10f, i * 1.3f));
                }
                break;
            }
        }
    }

    private void BuildChrome()
    {
        var cr = show.Creative;
        float halfW = cam.orthographicSize * (Screen.width > 0 && Screen.height > 0 ? (float)Screen.width / Screen.height : DesignWidth / DesignHeight);
        // The margins follow the design width, so on a very wide window the corner items stay near
        // the creative. At 16:9 left is -612, right is 612 and top is 332.
        float left = -MathF.Min(halfW, DesignWidth / 2f) + 28f, right = MathF.Min(halfW, DesignWidth / 2f) - 28f, top = cam.orthographicSize - 28f;
        // The network's badge, and the test label when the request came from a test device.
        AdArt.Box(chrome!, "AdBadge", new Vector2(52f, 28f), new Vector3(left + 26f, top - 4f, 0f), 6f, new Color32(246, 195, 68, 255), 60);
        AdArt.Text(chrome!, "AdBadgeText", "Ad", new Vector3(left + 26f, top - 3f, 0f), 17f, new Color32(40, 30, 10, 255), new Vector2(52f, 28f), TextAlignment.Center, true, order: 61);
        if (show.TestAd)
        {
            AdArt.Box(chrome!, "TestBadge", new Vector2(110f, 28f), new Vector3(left + 120f, top - 4f, 0f), 14f, new Color32(0, 0, 0, 150), 60);
            AdArt.Text(chrome!, "TestBadgeText", "Test ad", new Vector3(left + 120f, top - 3f, 0f), 16f, White, new Vector2(110f, 28f), TextAlignment.Center, true, order: 61);
        }
        var closeAt = new Vector3(right - 24f, top - 8f, 0f);
        switch (State)
        {
            case Phase.Countdown:
                AdArt.Disc(chrome!, "RingBack", 60f, closeAt, new Color32(0, 0, 0, 120), 60);
                ringRenderer = AdArt.Disc(chrome!, "Ring", 60f, closeAt, White, 61);
                // The text is a placeholder; Build calls RefreshChrome right after this method and
                // sets the real number.
                countdownText = AdArt.Text(chrome!, "Count", "5", closeAt + new Vector3(0f, 1f, 0f), 22f, White, new Vector2(60f, 60f), TextAlignment.Center, true, order: 62);
                break;
            case Phase.Closable:
            case Phase.EndCard:
                CloseButton(closeAt, 60f);
                break;
            case Phase.Playing:
            // The question keeps the playing chrome, which then shows through the dimming drawn
            // over it.
            case Phase.Asking:
                CloseButton(closeAt, 48f, faint: true);
                AdArt.Box(chrome!, "RewardPill", new Vector2(200f, 40f), closeAt + new Vector3(-150f, 0f, 0f), 20f, new Color32(0, 0, 0, 140), 60);
                rewardText = AdArt.Text(chrome!, "Reward", "", closeAt + new Vector3(-150f, 1f, 0f), 18f, White, new Vector2(200f, 40f), TextAlignment.Center, true, order: 61);
                // Leaves 28 units free at either end: 1280 - 56 = 1224 at 16:9.
                float barW = MathF.Min(halfW * 2f, DesignWidth) - 56f;
                AdArt.Box(chrome!, "Track", new Vector2(barW, 8f), new Vector3(0f, -cam.orthographicSize + 22f, 0f), 4f, new Color32(255, 255, 255, 70), 60);
                progressFull = barW;
                progressFill = AdArt.Box(chrome!, "Progress", new Vector2(barW, 8f), new Vector3(0f, -cam.orthographicSize + 22f, 0f), 4f, C(cr.Accent), 61);
                break;
        }
        // Added after the close button, so the hit areas of the question or the end card come
        // later in the list and win any overlap.
        if (State == Phase.Asking) BuildQuestion();
        if (State == Phase.EndCard) BuildEndCard();
    }

    private void CloseButton(Vector3 at, float size, bool faint = false)
    {
        AdArt.Disc(chrome!, "CloseBack", size, at, faint ? new Color32(0, 0, 0, 100) : new Color32(0, 0, 0, 170), 60);
        for (int i = 0; i < 2; i++)
            AdArt.Box(chrome!, "Cross" + i, new Vector2(size * 0.45f, 4f), at, 2f, White, 61).transform.localEulerAngles = new Vector3(0f, 0f, i == 0 ? 45f : -45f);
        // The area is 20 units larger than the disc, 10 on each side, which makes a small button
        // easier to hit.
        hits.Add((new Vector2(at.X, at.Y), new Vector2(size + 20f, size + 20f), PressClose));
    }

    private void BuildQuestion()
    {
        AdArt.Box(chrome!, "Dim", new Vector2(6000f, 3000f), Vector3.Zero, 0f, new Color32(0, 0, 0, 150), 70);
        var size = new Vector2(560f, 270f);
        AdArt.Soft(chrome!, "SheetShadow", size + new Vector2(60f, 60f), new Vector3(0f, -10f, 0f), 30f, 30f, new Color32(0, 0, 0, 120), 71);
        AdArt.Box(chrome!, "Sheet", size, Vector3.Zero, 22f, new Color32(250, 250, 252, 255), 72);
        var ink = new Color32(28, 30, 38, 255);
        AdArt.Text(chrome!, "Question", "Close video?", new Vector3(0f, 78f, 0f), 30f, ink, new Vector2(480f, 44f), TextAlignment.Center, true, order: 75);
        AdArt.Text(chrome!, "Loss", "You will lose your reward.", new Vector3(0f, 30f, 0f), 20f, new Color32(90, 94, 106, 255), new Vector2(480f, 34f), order: 75);
        var accent = C(show.Creative.Bottom);
        QuestionButton("Resume", new Vector3(-124f, -70f, 0f), accent, White, Resume);
        QuestionButton("Close video", new Vector3(124f, -70f, 0f), new Color32(232, 234, 240, 255), ink, CloseVideo);
    }

    private void QuestionButton(string label, Vector3 at, Color32 fill, Color32 ink, Action action)
    {
        var size = new Vector2(220f, 60f);
        AdArt.Box(chrome!, label + "Button", size, at, 30f, fill, 74);
        AdArt.Text(chrome!, label + "Label", label, at + new Vector3(0f, 1f, 0f), 21f, ink, size, TextAlignment.Center, true, order: 75);
        // Here the area is exactly the drawn button, without the extra margin the close button
        // has.
        hits.Add((new Vector2(at.X, at.Y), size, action));
    }

    private void BuildEndCard()
    {
        var cr = show.Creative;
        // Order 50 hides the whole creative, which is still there underneath, yet stays below the
        // badge and the close button at 60.
        AdArt.Gradient(chrome!, "EndBackdrop", new Vector2(6000f, 3000f), Vector3.Zero, Darker(C(cr.Bottom)), Darker(C(cr.Top)), 50);
        var size = new Vector2(760f, 460f);
        AdArt.Soft(chrome!, "CardShadow", size + new Vector2(70f, 70f), new Vector3(0f, -14f, 0f), 34f, 34f, new Color32(0, 0, 0, 130), 51);
        AdArt.Gradient(chrome!, "Card", size, Vector3.Zero, C(cr.Bottom), C(cr.Top), 52, radius: 28f);
        AdArt.Box(chrome!, "Icon", new Vector2(120f, 120f), new Vector3(0f, 120f, 0f), 28f, C(cr.Accent), 53);
        // Needs an advertiser name of at least one character; taking this range from an empty
        // string throws.
        AdArt.Text(chrome!, "IconMark", cr.Advertiser[..1], new Vector3(0f, 122f, 0f), 64f, C(cr.Bottom), new Vector2(120f, 120f), TextAlignment.Center, true, order: 56);
        AdArt.Text(chrome!, "EndName", cr.Advertiser, new Vector3(0f, 26f, 0f), 34f, C(cr.Ink), new Vector2(680f, 48f), TextAlignment.Center, true, order: 56);
        AdArt.Text(chrome!, "EndHeadline", cr.Headline, new Vector3(0f, -24f, 0f), 22f, C(cr.Ink), new Vector2(680f, 40f), order: 56);
        var ctaAt = new Vector3(0f, -120f, 0f);
        var ctaSize = new Vector2(340f, 80f);
        // From here on the pulse and the flash act on this button; the creative's own one keeps
        // its last scale and colour behind the backdrop.
        ctaButton = AdArt.Box(chrome!, "EndCta", ctaSize, ctaAt, 40f, C(cr.Accent), 54);
        ctaBaseScale = new Vector2(ctaButton.transform.localScale.X, ctaButton.transform.localScale.Y);
        AdArt.Text(chrome!, "EndCtaLabel", cr.CallToAction, ctaAt + new Vector3(0f, 1f, 0f), 28f, C(cr.Bottom), ctaSize, TextAlignment.Center, true, order: 56);
        hits.Add((new Vector2(ctaAt.X, ctaAt.Y), ctaSize, PressCallToAction));
        AdArt.Box(chrome!, "EarnedPill", new Vector2(220f, 40f), new Vector3(0f, -DesignHeight / 2f + 60f, 0f), 20f, new Color32(0, 0, 0, 150), 55);
        AdArt.Text(chrome!, "Earned", "Reward earned", new Vector3(0f, -DesignHeight / 2f + 61f, 0f), 19f, White, new Vector2(220f, 40f), TextAlignment.Center, true, order: 56);
    }

    private void RefreshChrome()
    {
        if (State == Phase.Countdown && countdownText.IsAlive())
        {
            // The floor of 1 keeps a zero from showing in the countdown.
            int left = Math.Max(1, SecondsLeft);
            countdownText!.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The ring empties in 24 steps over the countdown.
            int step = Math.Clamp((int)(Elapsed / InterstitialCountdown * 24f), 0, 23);
            if (step != shownSecond && ringRenderer.IsAlive())
            {
                shownSecond = step;
                if (!rings.TryGetValue(step, out var sprite))
                    rings[step] = sprite = Sprite.Create(AdArt.Ring(120, 8f, 1f - step / 24f), pixelsPerUnit: 1f, name: "Ring");
                ringRenderer!.sprite = sprite;
                // The ring is made 120 pixels wide at one pixel per unit, so half scale brings it
                // to the 60 units of the disc behind it.
                ringRenderer.transform.localScale = new Vector3(60f / 120f, 60f / 120f, 1f);
            }
        }
        if (rewardText.IsAlive())
        {
            int left = Math.Max(0, SecondsLeft);
            rewardText!.text = "Reward in " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        if (progressFill.IsAlive() && VideoLength > 0f)
        {
            float frac = Math.Clamp(Elapsed / VideoLength, 0f, 1f);
            var t = progressFill!.transform;
            // First the texture's width, to turn a width in units into a scale; further down the
            // same variable holds the bar's full width.
            float full = progressFill.sprite!.texture.width;
            t.localScale = new Vector3(MathF.Max(0.001f, frac) * progressFull / full, 8f / progressFill.sprite.texture.height, 1f);
            full = progressFull;
            // The box scales about its centre, so the centre is moved to hold the left end still.
            // With a full width of 1224 at a quarter, the fill is 306 wide and centred on -459,
            // which leaves its left end at -612.
            t.localPosition = new Vector3(-full / 2f + full * frac / 2f, t.localPosition.Y, 0f);
        }
    }

    private void Animate(float dt)
    {
        // Most motion is a function of Elapsed, so it freezes under the question and on the end
        // card. The flash uses dt instead and so still fades on the end card.
        float t = Elapsed;
        if (product != null)
        {
            float baseScale = show.Kind == LocalAdKind.RewardedVideo ? 0.8f + 0.05f * MathF.Sin(t * 0.8f) : 1f;
            product.localScale = new Vector3(baseScale, baseScale, 1f);
            var p = product.localPosition;
            product.localPosition = new Vector3(p.X, (show.Kind == LocalAdKind.RewardedVideo ? 70f : -10f) + MathF.Sin(t * 2f) * 8f, 0f);
            product.localEulerAngles = new Vector3(0f, 0f, MathF.Sin(t * 1.3f) * 2.5f);
        }
        if (movingTile != null)
        {
            // Swings between 0 and 1, carrying the tile from its own column at x = 38 to the gap
            // at 114 and back.
            float k = 0.5f + 0.5f * MathF.Sin(t * 2.2f);
            movingTile.localPosition = new Vector3(-114f + 2f * 76f + k * 76f, -114f, 0f);
        }
        foreach (var (bt, speed, phase) in bubbles)
        {
            var p = bt.localPosition;
            switch (show.Creative.Product)
            {
                case AdProduct.FizzyDrink:
                    // Climbs from -200 to 220 and starts again at the bottom; phase spreads the
                    // bubbles along the way. The sideways sway is added to the current x, not to a
                    // stored starting point.
                    float y = -200f + ((t * speed + phase * 80f) % 420f);
                    bt.localPosition = new Vector3(p.X + MathF.Sin(t * 3f + phase) * 0.6f, y, 0f);
                    break;
                case AdProduct.RunningShoes:
                    // Streaks run left from -180 to -380 behind the shoe, then jump back.
                    float x = -180f - ((t * speed + phase * 100f) % 200f);
                    bt.localPosition = new Vector3(x, p.Y, 0f);
                    break;
                case AdProduct.IslandHoliday:
                    if (speed == 0f) bt.localPosition = new Vector3(80f, 90f + MathF.Sin(t * 1.2f) * 10f, 0f);
                    else bt.localPosition = new Vector3(-150f + ((t * speed + phase * 90f) % 300f), p.Y, 0f);
                    break;
            }
        }
        if (headline != null && show.Kind == LocalAdKind.RewardedVideo)
        {
            // The spot's line slides in during its first seconds and again halfway.
            float cycle = t % MathF.Max(1f, VideoLength / 2f);
            float k = Math.Clamp(cycle / 0.8f, 0f, 1f);
            // Eases out: 0.4 s into the slide k goes from 0.5 to 0.75, so the line stands at -180,
            // 10 units below its resting place of -170, and slows as it arrives.
            k = 1f - (1f - k) * (1f - k);
            headline.localPosition = new Vector3(0f, -170f - (1f - k) * 40f, 0f);
        }
        if (ctaButton.IsAlive())
        {
            ctaFlash = MathF.Max(0f, ctaFlash - dt);
            // A flash holds the button at 112 percent; otherwise it breathes by 3 percent around
            // its built size.
            float pulse = ctaFlash > 0f ? 1.12f : 1f + 0.03f * MathF.Sin(t * 4f);
            var bs = ctaBaseScale;
            ctaButton!.transform.localScale = new Vector3(bs.X * pulse, bs.Y * pulse, 1f);
            var col = C(show.Creative.Accent);
            ctaButton.color = ctaFlash > 0f ? White : col;
        }
    }
}

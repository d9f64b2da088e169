/*
 * Builds and runs a modal window out of scene objects, with a camera of its own that draws over
 * the game. Opening one closes the window the service already holds, builds the screen for the
 * chosen kind and hooks input reading to the world's BeforeUpdate. Drawing a button also records
 * its clickable area, and input handling looks up those areas to find the action to run. Turning a
 * page throws the drawn body away and builds it again, while the camera stays. Closing unhooks the
 * input, destroys the objects and then answers the sign-in callback, which is cleared first so
 * that it is answered once.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>
/// The local games stand-in's own window over the game: the sign-in window (avatar, editable display name, cancel
/// and sign-in), the leaderboards screen (each board with the player's best) and the achievements screen (each
/// achievement, unlocked or locked). It has its own light look, as a service's screens would, and is modal: while
/// it is open, the frame's input is its own and the game sees none.
/// </summary>
public sealed class LocalGamesWindow : Component
{
    /// <summary>
    /// Chooses the builder in Build and the keys in TakeInput: typing, Backspace and Enter for
    /// SignIn, the left and right arrows for the two lists. Escape cancels all three.
    /// </summary>
    public enum Kind
    {
        SignIn,
        Leaderboards,
        Achievements,
    }

    // The stand-in's own look: a white sheet on a dimmed game, blue for its actions.
    internal static readonly Color32 Dim = new(8, 10, 16, 170);
    internal static readonly Color32 Sheet = new(0xFF, 0xFF, 0xFF, 255);
    internal static readonly Color32 SheetEdge = new(0xD5, 0xDB, 0xE5, 255);
    internal static readonly Color32 Band = new(0xF2, 0xF5, 0xFA, 255);
    internal static readonly Color32 Ink = new(0x1F, 0x23, 0x2B, 255);
    internal static readonly Color32 InkSoft = new(0x5F, 0x67, 0x76, 255);
    internal static readonly Color32 Blue = new(0x1A, 0x73, 0xE8, 255);
    internal static readonly Color32 BlueHover = new(0x3B, 0x8A, 0xF0, 255);
    internal static readonly Color32 Flat = new(0xEE, 0xF1, 0xF6, 255);
    internal static readonly Color32 FlatHover = new(0xE0, 0xE6, 0xEF, 255);
    internal static readonly Color32 Gold = new(0xF4, 0xB4, 0x00, 255);
    internal static readonly Color32 Locked = new(0xC9, 0xCF, 0xD9, 255);

    /// <summary>
    /// The camera shows this many units from top to bottom whatever the real resolution, so the
    /// layout numbers below are in these units: a sheet 620 high leaves 50 above and below.
    /// </summary>
    private const float ScreenHeight = 720f;
    /// <summary>
    /// Where the root stands, away from the game's own objects; Contains subtracts it to return to
    /// layout coordinates. At 60000 a float still steps by about 0.004, fine enough for this
    /// layout.
    /// </summary>
    private static readonly Vector3 FarAway = new(60000f, 60000f, 0f);

    /// <summary>
    /// The enabled buttons of the current body, in layout coordinates. Build empties the list
    /// together with the body, so it matches what is drawn.
    /// </summary>
    private readonly List<Hit> hits = new();
    private LocalGamesService service = null!;
    /// <summary>
    /// Null for the two list screens, and null again once answered; Close and OnDestroy both rely
    /// on that to avoid a second answer.
    /// </summary>
    private Action<bool, string>? signInDone;
    private Camera cam = null!;
    private Transform body = null!;
    private string editedName = "";
    private int page;
    private RichTextLabel? nameLabel;
    private RichTextLabel? avatarLetter;
    /// <summary>
    /// The world that TakeInput was hooked to, kept so that unhooking reaches the same one even if
    /// World.Current has changed. Null means unhooked.
    /// </summary>
    private World? world;
    private int openedFrame;

    public Kind Showing { get; private set; }

    /// <summary>The display name being edited in the sign-in window.</summary>
    public string EditedName => editedName;

    public int Page => page;

    /// <summary>
    /// Set by the list builders and at least 1, which keeps the upper bound in TurnTo from falling
    /// below 0. The sign-in window leaves it at 1.
    /// </summary>
    public int PageCount { get; private set; } = 1;

    /// <summary>
    /// The window signs nobody in itself: done receives true for a confirmed sign-in or false for a
    /// cancelled one, along with the edited name, and its owner acts on that.
    /// </summary>
    internal static void OpenSignIn(LocalGamesService service, Action<bool, string> done) => Open(service, Kind.SignIn, done);

    internal static void OpenLeaderboards(LocalGamesService service) => Open(service, Kind.Leaderboards, null);

    internal static void OpenAchievements(LocalGamesService service) => Open(service, Kind.Achievements, null);

    private static void Open(LocalGamesService service, Kind kind, Action<bool, string>? done)
    {
        // One window at a time: a window already open gives way (a sign-in it held ends as canceled).
        if (service.OpenWindow.IsAlive()) service.OpenWindow!.Close(false);
        var root = new SceneObject("LocalGamesWindow");
        root.MarkSurviveSceneChange();
        root.transform.position = FarAway;
        var w = root.AddComponent<LocalGamesWindow>();
        w.service = service;
        w.Showing = kind;
        w.signInDone = done;
        w.editedName = service.Account.DisplayName;
        // Build reads the service, the kind and the edited name, so those are assigned before it
        // runs.
        w.Build();
        w.world = World.Current;
        w.openedFrame = Time.frameCount;
        w.world.BeforeUpdate += w.TakeInput;
        service.OpenWindow = w;
    }

    /// <summary>Signs in with the edited name (the sign-in button, or Enter).</summary>
    public void Confirm()
    {
        // Does nothing on the list screens, which have nothing to confirm.
        if (Showing == Kind.SignIn) Close(true);
    }

    /// <summary>Closes the window; a sign-in window answers that the player cancelled.</summary>
    public void Cancel() => Close(false);

    /// <summary>Sets the edited display name (typing does the same, letter by letter).</summary>
    public void SetEditedName(string value)
    {
        // Limits the length alone; control characters and outer blanks are dropped by CleanName
        // when Close answers.
        editedName = value.Length > LocalAccount.MaxNameLength ? value[..LocalAccount.MaxNameLength] : value;
        RefreshName();
    }

    public void NextPage() => TurnTo(page + 1);

    public void PreviousPage() => TurnTo(page - 1);

    private void TurnTo(int p)
    {
        // Past either end the page stays as it is and nothing is rebuilt: on the last of 3 pages,
        // page 2, a request for 3 is clamped back to 2 and returns.
        int clamped = Math.Clamp(p, 0, PageCount - 1);
        if (clamped == page) return;
        page = clamped;
        Build();
    }

    /// <summary>
    /// The order matters: world, OpenWindow and signInDone are cleared before Destroy, so OnDestroy
    /// finds nothing left to answer as cancelled. The callback comes last, when the service no
    /// longer holds this window, so it can open another. A second call finds no callback and
    /// answers nothing.
    /// </summary>
    private void Close(bool signedIn)
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        if (service.OpenWindow == this) service.OpenWindow = null;
        var done = signInDone;
        signInDone = null;
        if (gameObject.IsAlive()) Destroy(gameObject);
        done?.Invoke(signedIn, LocalAccount.CleanName(editedName));
    }

    /// <summary>
    /// Also runs after an ordinary Close, and then changes nothing because the fields are already
    /// cleared. It has work to do when the object is destroyed by something else. The service is
    /// checked for null because a component exists before Open assigns it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
        if (service?.OpenWindow == this) service.OpenWindow = null;
        // A window that goes away with its sign-in still open answers it as cancelled.
        var done = signInDone;
        signInDone = null;
        done?.Invoke(false, editedName);
    }

    // ---- input: read before the game's updates, then taken away from the game

    private void TakeInput()
    {
        // Close sets world to null, so a call arriving after it leaves the input alone.
        if (!gameObject.IsAlive() || world == null) return;
        var f = world.InputFrame;
        // A window opened in frame 100 first acts in frame 101. During frame 100 it still updates
        // the hover colours and empties the input.
        bool fresh = Time.frameCount > openedFrame;   // the click that opened the window is not its own
        Vector2 pointer = f.mousePosition;
        foreach (var h in hits) h.Hover(Contains(h, pointer));
        if (fresh)
        {
            // The action is remembered and run after the loops, since turning a page calls Build,
            // which empties hits, and changing a list while it is being enumerated throws. Keys
            // use ??=, so a button wins over a key of the same frame: a click on "Sign in"
            // together with Escape signs in.
            Action? act = null;
            // A button acts where a touch ends, wherever that touch began.
            foreach (var t in f.touches)
                if (t.phase == TouchPhase.Ended)
                    foreach (var h in hits)
                        if (Contains(h, t.position)) act = h.action;
            if (Showing == Kind.SignIn)
            {
                // Letters are taken before Backspace, so when both come in one frame the letter
                // just typed is removed. Letters past the limit are dropped: at 23 characters,
                // typing "ab" adds the "a".
                bool changed = false;
                foreach (char c in f.typed)
                    if (!char.IsControl(c) && editedName.Length < LocalAccount.MaxNameLength)
                    {
                        editedName += c;
                        changed = true;
                    }
                if (f.pressed.Contains(Key.Backspace) && editedName.Length > 0)
                {
                    editedName = editedName[..^1];
                    changed = true;
                }
                if (changed) RefreshName();
                if (f.pressed.Contains(Key.Enter)) act ??= Confirm;
            }
            else
            {
                if (f.pressed.Contains(Key.Right)) act ??= NextPage;
                if (f.pressed.Contains(Key.Left)) act ??= PreviousPage;
            }
            if (f.pressed.Contains(Key.Escape)) act ??= Cancel;
            act?.Invoke();
        }
        // Emptied after the action too, so the Escape or click that closes the window does not
        // reach the game. The frame was fetched before the action, so this works even when Close
        // has set world to null.
        f.touches.Clear();
        f.pressed.Clear();
        f.held.Clear();
        f.released.Clear();
        f.typed.Clear();
        f.mouseHeld = false;
        f.mouseWheel = 0f;
    }

    private bool Contains(Hit h, Vector2 screen)
    {
        if (!cam.IsAlive()) return false;
        // The depth of 10 is the distance from the camera at z -10 to the layout plane at z 0. The
        // edges count as inside: the Cancel button at (-112, -164), 200 by 52, takes x from -212
        // to -12 and y from -190 to -138.
        var p = cam.ScreenToWorldPoint(new Vector3(screen, 10f)) - FarAway;
        return MathF.Abs(p.X - h.at.X) <= h.size.X / 2f && MathF.Abs(p.Y - h.at.Y) <= h.size.Y / 2f;
    }

    // ---- building

    private void Build()
    {
        // Made on the first build and kept, while the body below is replaced by each build.
        if (cam == null)
        {
            var camObj = new SceneObject("Camera");
            camObj.transform.SetParent(transform, false);
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = ScreenHeight / 2f;
            // Clearing depth alone leaves the game's picture in place, so it shows through the
            // half-transparent Dim box; the high depth puts this camera after those with a lower
            // one.
            cam.clearFlags = CameraClearFlags.Depth;
            cam.depth = 1000f;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 50f;
        }
        if (body != null) Destroy(body.gameObject);
        hits.Clear();
        var b = new SceneObject("Body");
        b.transform.SetParent(transform, false);
        body = b.transform;
        // Forgotten with the old body, so RefreshName does not write to labels that are going
        // away. They stay null on the list screens.
        nameLabel = null;
        avatarLetter = null;
        // At 4000 units wide it covers a view 720 high up to an aspect of about 5.5 to 1. It is
        // not a hit, so clicking beside the sheet does nothing.
        Box(body, "Dim", new Vector2(4000f, 2000f), Vector3.Zero, 0f, Dim, 0);
        switch (Showing)
        {
            case Kind.SignIn: BuildSignIn(); break;
            case Kind.Leaderboards: BuildLeaderboards(); break;
            default: BuildAchievements(); break;
        }
    }

    private void SheetFrame(Vector2 size, string title, string? subtitle)
    {
        // Four units larger than the sheet drawn over it, which leaves a border of 2 units on each
        // side.
        Box(body, "Edge", size + new Vector2(4f, 4f), Vector3.Zero, 22f, SheetEdge, 1);
        Box(body, "Sheet", size, Vector3.Zero, 20f, Sheet, 2);
        float top = size.Y / 2f;
        // The service's mark: four dots in the service's colours, and its name.
        Color32[] dots = { Blue, new(0xEA, 0x43, 0x35, 255), Gold, new(0x34, 0xA8, 0x53, 255) };
        for (int i = 0; i < 4; i++)
            Box(body, "Mark" + i, new Vector2(10f, 10f), new Vector3(-size.X / 2f + 34f + i * 14f, top - 30f, 0f), 5f, dots[i], 3);
        // The position is the middle of the text box, so half its width, 90, is added to start the
        // text 94 units from the sheet's left edge, just after the last dot, which ends at 81.
        Text(body, "Service", "Local Games", new Vector3(-size.X / 2f + 94f + 90f, top - 30f, 0f), 15f, InkSoft, new Vector2(180f, 24f), TextAlignment.Left, bold: true);
        Text(body, "Title", title, new Vector3(0f, top - 72f, 0f), 28f, Ink, new Vector2(size.X - 80f, 40f), bold: true);
        if (subtitle != null) Text(body, "Subtitle", subtitle, new Vector3(0f, top - 106f, 0f), 16f, InkSoft, new Vector2(size.X - 80f, 26f));
    }

    private void BuildSignIn()
    {
        var size = new Vector2(520f, 430f);
        SheetFrame(size, "Sign in", "Choose how you appear to other players");
        // RefreshName finds this box by the name "Avatar" to recolour it, so the two must agree. A
        // radius of half the side makes it a circle.
        Box(body, "Avatar", new Vector2(96f, 96f), new Vector3(0f, 36f, 0f), 48f, AvatarColour(editedName), 3);
        avatarLetter = Text(body, "Initial", LocalAccount.InitialOf(editedName), new Vector3(0f, 38f, 0f), 46f, Sheet, new Vector2(96f, 96f), bold: true);
        Text(body, "NameCaption", "Display name", new Vector3(-100f, -24f, 0f), 13f, InkSoft, new Vector2(240f, 20f), TextAlignment.Left);
        Box(body, "FieldEdge", new Vector2(444f, 50f), new Vector3(0f, -62f, 0f), 10f, Blue, 3);
        Box(body, "Field", new Vector2(440f, 46f), new Vector3(0f, -62f, 0f), 9f, Sheet, 4);
        // Created empty; RefreshName fills it, so the cursor mark is added in one place.
        nameLabel = Text(body, "Name", "", new Vector3(0f, -62f, 0f), 20f, Ink, new Vector2(410f, 46f), TextAlignment.Left);
        RefreshName();
        Text(body, "Account", "Local account on this computer", new Vector3(0f, -104f, 0f), 13f, InkSoft, new Vector2(440f, 20f));
        Button("Cancel", "Cancel", new Vector3(-112f, -164f, 0f), new Vector2(200f, 52f), primary: false, Cancel);
        Button("SignIn", "Sign in", new Vector3(112f, -164f, 0f), new Vector2(200f, 52f), primary: true, Confirm);
    }

    private void BuildLeaderboards()
    {
        var boards = service.Catalogue.Leaderboards.Where(static b => b.Id != "empty_id").ToList();
        const int perPage = 8;
        // Rounded up: 17 boards give (17 + 7) / 8 = 3 pages, and no boards still give 1. The page
        // is then clamped, in case the list has become shorter than the page asked for.
        PageCount = Math.Max(1, (boards.Count + perPage - 1) / perPage);
        page = Math.Clamp(page, 0, PageCount - 1);
        // Counts over the listed boards, so a score kept under an id that is not listed does not
        // add to the total.
        int posted = boards.Count(b => service.PostedScores.ContainsKey(b.Id));
        var size = new Vector2(1060f, 620f);
        SheetFrame(size, "Leaderboards", $"{service.PlayerName ?? service.Account.DisplayName} \u00b7 scores on {posted} of {boards.Count} boards");
        var shown = boards.Skip(page * perPage).Take(perPage).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var board = shown[i];
            var at = Cell(i, perPage);
            Box(body, "Row" + i, new Vector2(480f, 88f), at, 12f, Band, 3);
            bool has = service.PostedScores.TryGetValue(board.Id, out long best);
            Box(body, "Rank" + i, new Vector2(44f, 44f), at + new Vector3(-206f, 0f, 0f), 22f, has ? Gold : Locked, 4);
            Text(body, "RankText" + i, has ? "1" : "\u2013", at + new Vector3(-206f, 1f, 0f), 18f, has ? Ink : Sheet, new Vector2(44f, 44f), bold: true);
            Text(body, "Name" + i, board.Name, at + new Vector3(-30f, 18f, 0f), 17f, Ink, new Vector2(300f, 26f), TextAlignment.Left, bold: true);
            Text(body, "Desc" + i, board.Description, at + new Vector3(-30f, -14f, 0f), 12.5f, InkSoft, new Vector2(300f, 40f), TextAlignment.Left);
            string value = has ? FormatScore(best, board) : "No score yet";
            Text(body, "Score" + i, value, at + new Vector3(176f, 0f, 0f), has ? 18f : 13f, has ? Blue : InkSoft, new Vector2(120f, 40f), TextAlignment.Right, bold: has);
        }
        Footer(size);
    }

    private void BuildAchievements()
    {
        // OrderBy is a stable sort, which is what keeps the catalogue's order inside the unlocked
        // and locked groups.
        var unlockedFirst = new HashSet<string>(service.UnlockedAchievements, StringComparer.Ordinal);
        // Unlocked achievements first, each group in the game's order.
        var all = service.Catalogue.Achievements.Where(static a => a.Id.Length > 0 && a.Id != "empty_id")
            .OrderBy(a => unlockedFirst.Contains(a.Id) ? 0 : 1).ToList();
        const int perPage = 12;
        PageCount = Math.Max(1, (all.Count + perPage - 1) / perPage);
        page = Math.Clamp(page, 0, PageCount - 1);
        var unlocked = new HashSet<string>(service.UnlockedAchievements, StringComparer.Ordinal);
        int count = all.Count(a => unlocked.Contains(a.Id));
        var size = new Vector2(1060f, 620f);
        SheetFrame(size, "Achievements", $"{count} of {all.Count} unlocked");
        // The share unlocked, as a thin bar under the title.
        Box(body, "BarBack", new Vector2(360f, 8f), new Vector3(0f, size.Y / 2f - 124f, 0f), 4f, Flat, 3);
        // Without the check an empty list would divide 0 by 0. The count covers listed
        // achievements, so the share stays between 0 and 1.
        float share = all.Count == 0 ? 0f : (float)count / all.Count;
        // A box is placed by its middle, so the middle moves with the share to hold the left end
        // at -180: half unlocked gives a width of 180 centred on -90. The minimum width of 8 keeps
        // the rounded ends whole.
        if (share > 0f)
            Box(body, "Bar", new Vector2(MathF.Max(8f, 360f * share), 8f), new Vector3(-180f + 180f * share, size.Y / 2f - 124f, 0f), 4f, Blue, 4);
        var shown = all.Skip(page * perPage).Take(perPage).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var a = shown[i];
            bool on = unlocked.Contains(a.Id);
            // Moved down to clear the progress bar, whose lower edge is at 182: the first tile's
            // top would be at 186 and comes to 168.
            var at = Cell(i, perPage) + new Vector3(0f, -18f, 0f);
            Box(body, "Tile" + i, new Vector2(480f, 60f), at, 12f, Band, 3);
            Box(body, "Medal" + i, new Vector2(38f, 38f), at + new Vector3(-210f, 0f, 0f), 19f, on ? Gold : Locked, 4);
            Text(body, "MedalMark" + i, on ? "\u2605" : "?", at + new Vector3(-210f, 1f, 0f), 18f, Sheet, new Vector2(38f, 38f), bold: true);
            Text(body, "Name" + i, a.Name, at + new Vector3(-16f, 11f, 0f), 15.5f, on ? Ink : InkSoft, new Vector2(340f, 22f), TextAlignment.Left, bold: true);
            Text(body, "Desc" + i, a.Description, at + new Vector3(-16f, -11f, 0f), 12f, InkSoft, new Vector2(340f, 22f), TextAlignment.Left);
            Text(body, "State" + i, on ? "Unlocked" : "Locked", at + new Vector3(196f, 0f, 0f), 12f, on ? Blue : InkSoft, new Vector2(76f, 22f), TextAlignment.Right, bold: on);
        }
        Footer(size);
    }

    // Two columns; rows from the top of the list area down.
    private static Vector3 Cell(int i, int perPage)
    {
        // Fills the left column from the top, then the right. With 8 per page there are 4 rows, so
        // index 5 is column 1, row 1, at x 250 and y 148 - 98 - 49 + 40 = 41. The row heights
        // leave a gap of 8 between achievement tiles and 10 between leaderboard rows.
        int rows = (perPage + 1) / 2;
        float rowHeight = perPage > 8 ? 68f : 98f;
        float top = perPage > 8 ? 150f : 148f;
        int col = i / rows;
        int row = i % rows;
        return new Vector3(col == 0 ? -250f : 250f, top - row * rowHeight - rowHeight / 2f + 40f, 0f);
    }

    /// <summary>
    /// Reads page and PageCount, so the list builders call it after setting both. With a single
    /// page it draws just the Close button.
    /// </summary>
    private void Footer(Vector2 size)
    {
        float y = -size.Y / 2f + 42f;
        Button("Close", "Close", new Vector3(size.X / 2f - 110f, y, 0f), new Vector2(160f, 48f), primary: true, Cancel);
        if (PageCount <= 1) return;
        Button("Previous", "\u2039", new Vector3(-90f, y, 0f), new Vector2(52f, 44f), primary: false, PreviousPage, enabled: page > 0);
        Text(body, "PageText", $"{page + 1} / {PageCount}", new Vector3(0f, y, 0f), 15f, InkSoft, new Vector2(100f, 30f));
        Button("Next", "\u203a", new Vector3(90f, y, 0f), new Vector2(52f, 44f), primary: false, NextPage, enabled: page < PageCount - 1);
    }

    /// <summary>
    /// The unit decides the scale: 12345 "ms" reads "12.345 s" and 250 "cmi" reads "2.50 mi". For
    /// "stage" the whole-number division comes first and drops the lower 13 digits, so a value
    /// starting with 1234 above them reads "12.34 s". Other units are shown as whole numbers in
    /// groups of three.
    /// </summary>
    private static string FormatScore(long value, GamesEntry board) => board.Unit switch
    {
        "ms" => (value / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s",
        "cmi" => (value / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " mi",
        // A traffic stage's packed score: its top digits are the stage time in centiseconds.
        "stage" => (value / 10_000_000_000_000L / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s",
        _ => ScoreText.Format(value),
    };

    /// <summary>
    /// Changes the existing labels and avatar instead of rebuilding, so the hit areas stay valid
    /// while typing. The "|" is a drawn cursor and is not part of editedName. On the list screens
    /// it finds none of these and does nothing.
    /// </summary>
    private void RefreshName()
    {
        if (nameLabel.IsAlive()) nameLabel!.text = editedName + "|";
        if (avatarLetter.IsAlive()) avatarLetter!.text = LocalAccount.InitialOf(editedName);
        var avatar = body?.Find("Avatar");
        if (avatar != null && avatar.gameObject.GetComponent<SpriteRenderer>() is { } sr) sr.color = AvatarColour(editedName);
    }

    /// <summary>The avatar's colour, picked from the initial so a name keeps its colour.</summary>
    internal static Color32 AvatarColour(string name)
    {
        Color32[] palette =
        {
            new(0x1A, 0x73, 0xE8, 255), new(0x0B, 0x80, 0x43, 255), new(0xC5, 0x22, 0x1F, 255),
            new(0x8E, 0x24, 0xAA, 255), new(0xE3, 0x74, 0x00, 255), new(0x00, 0x79, 0x6B, 255),
        };
        // InitialOf gives at least "?", so there is a first character to index with. It is upper
        // case, so "anna" and "Anna" share a colour: "A" is 65, and 65 % 6 = 5 picks the last one.
        string initial = LocalAccount.InitialOf(name);
        return palette[initial[0] % palette.Length];
    }

    private void Button(string id, string label, Vector3 at, Vector2 size, bool primary, Action action, bool enabled = true)
    {
        Color32 normal = primary ? Blue : Flat;
        Color32 hover = primary ? BlueHover : FlatHover;
        var bg = Box(body, id, size, at, Math.Min(size.Y / 2f, 14f), enabled ? normal : Flat, 5);
        Text(body, id + "Label", label, at + new Vector3(0f, 1f, 0f), size.X < 80f ? 26f : 17f, primary ? Sheet : enabled ? Blue : Locked, size, bold: true);
        // A disabled button is drawn in pale colours but gets no hit, so it neither lights up nor
        // reacts to a click.
        if (enabled) hits.Add(new Hit(at, size, action, bg, normal, hover));
    }

    internal static SpriteRenderer Box(Transform parent, string name, Vector2 size, Vector3 at, float radius, Color32 colour, int order)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        // The texture has whole pixels and at least 2 a side; the scale below makes up the
        // difference. A width of 12.6 gets 12 pixels stretched by 1.05.
        int w = Math.Max(2, (int)size.X), h = Math.Max(2, (int)size.Y);
        var tex = radius > 0f ? ProceduralTextures.RoundedRect(w, h, Math.Min(radius, Math.Min(w, h) / 2f)) : ProceduralTextures.RoundedRect(w, h, 0f);
        obj.transform.localScale = new Vector3(size.X / tex.width, size.Y / tex.height, 1f);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, pixelsPerUnit: 1f, name: name);
        // Layers run from 0 to 5 here, giving 30000 to 30010, below the 30040 that Text uses, so
        // labels stay on top of the boxes.
        sr.sortingOrder = 30000 + order * 2;
        sr.color = colour;
        return sr;
    }

    internal static RichTextLabel Text(Transform parent, string name, string text, Vector3 at, float size, Color32 colour, Vector2 box,
        TextAlignment align = TextAlignment.Center, bool bold = false)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        // Labels count 0.1 units per font pixel; scaled by 10 one unit is one screen pixel here.
        obj.transform.localScale = new Vector3(10f, 10f, 1f);
        var label = obj.AddComponent<RichTextLabel>();
        // If the semi-bold font does not load, the label keeps its default font.
        if (bold && Font.Load(BuiltinFonts.SemiBold) is { } semi) label.font = semi;
        // Keeps markup typed into a display name as plain characters.
        label.richText = false;
        label.wordWrap = true;
        // Divided by 10 because the object is scaled by 10: a box of 300 by 26 is given as 30 by
        // 2.6.
        label.size = box / 10f;
        label.alignment = align;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.fontSize = size;
        label.color = colour;
        label.sortingOrder = 30000 + 40;
        label.text = text;
        return label;
    }

    private sealed class Hit
    {
        public readonly Vector3 at;
        public readonly Vector2 size;
        public readonly Action action;
        private readonly SpriteRenderer bg;
        private readonly Color32 normal;
        private readonly Color32 hover;

        public Hit(Vector3 at, Vector2 size, Action action, SpriteRenderer bg, Color32 normal, Color32 hover)
        {
            this.at = at;
            this.size = size;
            this.action = action;
            this.bg = bg;
            this.normal = normal;
            this.hover = hover;
        }

        /// <summary>
        /// Called for all the hits in each frame the window reads, so a button the pointer has left
        /// gets its normal colour back.
        /// </summary>
        public void Hover(bool over)
        {
            if (bg.IsAlive()) bg.color = over ? hover : normal;
        }
    }
}

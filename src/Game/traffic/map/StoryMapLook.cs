/*
 * Creates the story map's objects under the pane and stores the ones that change later in the
 * pane's fields, while buttons are bound straight to the pane's actions. Build runs the steps in
 * an order they depend on: the landscape comes first because the pins need its anchors and the
 * drag surface its rig, and the stage panel comes before the blocker attached to it. Value texts
 * are left empty and alternatives such as the two map pictures are all created, so the pane has to
 * fill and choose before showing them. StoryMapArt paints those pictures pixel by pixel under a
 * cache key.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The story map's look in the menu theme: the 3D landscape under its camera, the drag surface, one pin per stage,
/// the stage panel at the right, the mode switch in the bottom bar and the tutorial's bubble.
/// </summary>
public static class StoryMapLook
{
    // Buttons of the theme draw at 40 and 41: the panels lie under them, the pins under the panels.
    private const int OrderPins = 20, OrderPanel = 32, OrderBar = 32, OrderBubble = 46;

    /// <summary>
    /// Fills the pane's fields, so it has to run before code that reads them. The landscape comes
    /// back switched off and is not switched on here.
    /// </summary>
    public static void Build(TrafficRaceStoryMapPane pane)
    {
        int stages = TrafficRaceStoryMapPane.StageCount;
        var root = pane.transform;
        Heading(pane, "story_title", "story_subtitle");
        // A soft shade under the heading keeps it readable over the bright map.
        float hx = -MathF.Min(MenuLayout.HalfWidth, 640f) + 48f;
        // hx lies 48 in from the left edge, with the half width capped at 640: a half width of 700
        // gives -592 and puts the shade's centre at -442.
        var shade = MenuTheme.AddSprite(root, RaceHudLook.GlassPanel(380, 92, 22), new Vector3(hx + 150f, ContentTop - 42f, 0.5f), 18, "HeadingShade");
        shade.color = new Color(1f, 1f, 1f, 0.85f);

        // The landscape and its camera; the menu's camera draws the overlays.
        var built = StoryMapLandscape.Build(stages);
        pane.map3D = built.Root;
        pane.storyModeCamera3D = built.Rig;
        // A camera component already on the pane is reused, and a camera already set on it is
        // kept; the main camera only fills the gap.
        var cam2 = pane.gameObject.GetComponent<StoryModeCamera2D>() ?? pane.gameObject.AddComponent<StoryModeCamera2D>();
        cam2.cam ??= Camera.main;

        // Lies at z 6, behind the pins at 1 and the panel at -1, so their colliders come before
        // it. Its 4000 by 2000 box spreads far past the heading's 640 half width, to catch drags
        // across the view.
        var drag = MenuLayout.Child(root, "DragSurface", new Vector3(0f, 0f, 6f));
        drag.gameObject.AddComponent<BoxCollider>().size = new Vector3(4000f, 2000f, 1f);
        drag.gameObject.AddComponent<DragController>().storyModeCamera3D = built.Rig;

        var pinRoot = MenuLayout.Child(root, "Pins", new Vector3(0f, 0f, 1f));
        var pins = new PinStoryMode[stages];
        // Index, stage id and anchor share one number, so pane.pins[i] is the pin of stage i.
        for (int i = 0; i < stages; i++) pins[i] = Pin(pinRoot, pane, i, built.Anchors[i]);
        pane.pins = pins;

        Panel(pane, root);
        Bar(pane, root);
        // Needs rightStageInfo, which Panel sets, so it can't move above that call. The blocker is
        // 20 larger than the panel each way, a rim of 10 around it.
        cam2.sideCollider = MenuLayout.Blocker(pane.rightStageInfo!, TrafficRaceStoryMapPane.PanelWidth + 20f, TrafficRaceStoryMapPane.PanelHeight + 20f, new Vector3(0f, 0f, 1f), "SideCollider").gameObject;
        cam2.sideCollider.SetActive(false);
        BackButton(pane);
    }

    // ------------------------------------------------------------------ pins

    private static PinStoryMode Pin(Transform parent, TrafficRaceStoryMapPane pane, int stageId, Transform anchor)
    {
        // Object names count from 1 like the number on the pin, while stageId counts from 0. The
        // zero position is only a start, as Place moves the pin to its projected anchor once both
        // cameras are there. All looks are created visible here; PinStoryMode.Init hides them and
        // shows the lit or the locked set.
        var t = MenuLayout.Child(parent, "Pin" + (stageId + 1), Vector3.Zero);
        var pin = t.gameObject.AddComponent<PinStoryMode>();
        pin.map = pane;
        pin.stageId = stageId;
        pin.anchor3d = anchor;
        pin.object2d = t;
        // The halo and ring hang on their own object because Place turns it while the pin is
        // selected. It turns about its own middle near the head, so the number and stars stay
        // upright.
        var glow = MenuLayout.Child(t, "Glow", new Vector3(0f, 26f, 0.3f));
        var g = MenuTheme.AddSprite(glow, RaceHudLook.Glow(150), Vector3.Zero, OrderPins, "Halo");
        g.color = new Color(1f, 0.62f, 0.2f, 0.9f);
        MenuTheme.AddSprite(glow, MenuTheme.ArcSprite(84, 5, MenuTheme.Confirm), new Vector3(0f, 0f, -0.02f), OrderPins + 1, "Ring");
        pin.glow = glow.gameObject;

        pin.pin = Marker(t, "Pin", MenuTheme.Confirm, MenuTheme.Text);
        pin.pinGrey = Marker(t, "PinGrey", new Color32(0x5A, 0x60, 0x6E, 0xFF), new Color32(0x8A, 0x90, 0x9C, 0xFF));
        // Left empty here; Init writes stageId + 1 into it.
        var number = MenuTheme.AddText(t, "", TextRole.Button, new Vector3(0f, 28f, -0.3f), MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, OrderPins + 6, "Number");
        number.fontSize = 26f;
        pin.stageNumberTmpText = number;
        // The disc has the number's draw order but sits slightly nearer, at -0.35 against -0.3.
        var lockIcon = MenuLayout.Child(t, "Lock", new Vector3(0f, 28f, -0.35f));
        MenuTheme.AddSprite(lockIcon, MenuTheme.DiscSprite(44, new Color32(0x3A, 0x3F, 0x4B, 0xFF)), Vector3.Zero, OrderPins + 6, "Disc");
        MenuTheme.AddSprite(lockIcon, MenuSprites.PadlockSprite(26, false), new Vector3(0f, 0f, -0.02f), OrderPins + 7, "Padlock");
        pin.iconLock = lockIcon.gameObject;

        pin.stars = new SceneObject[3];
        pin.starsGrey = new SceneObject[3];
        for (int s = 0; s < 3; s++)
        {
            // Puts the stars at x -22, 0 and 22 with the middle one 6 higher. Lit and grey stars
            // share each place, and Unlock shows one of the two: with a best of 2, the first two
            // are lit and the third grey.
            var at = new Vector3((s - 1) * 22f, 72f + (s == 1 ? 6f : 0f), -0.4f);
            pin.stars[s] = MenuTheme.AddSprite(t, MenuSprites.StarSprite(24), at, OrderPins + 8, "Star" + s).gameObject;
            pin.starsGrey[s] = MenuTheme.AddSprite(t, MenuArt.StarDisabled(24), at, OrderPins + 8, "StarGrey" + s).gameObject;
        }
        pin.freeBike = MenuLayout.Child(t, "FreeBike", Vector3.Zero).gameObject;
        // With its centre at 26 the box runs from -16 to 68, covering the point and head but
        // ending below the stars' middles at 72.
        t.gameObject.AddComponent<BoxCollider>().size = new Vector3(64f, 84f, 1f);
        t.gameObject.GetComponent<BoxCollider>()!.center = new Vector3(0f, 26f, 0f);
        return pin;
    }

    // A map pin: a round head with a ring on a short point that touches the road.
    private static SceneObject Marker(Transform parent, string name, Color32 face, Color32 ring)
    {
        // The origin is where the road point is projected, so the head sits above it at 28 and the
        // point reaches down over it. Draw orders rise from shadow through point and ring to head,
        // and the 58 ring shows a rim of 5 around the 48 head.
        var m = MenuLayout.Child(parent, name, Vector3.Zero);
        var point = MenuTheme.AddSprite(m, MenuTheme.PillSprite(10, 34, ring), new Vector3(0f, 6f, 0.1f), OrderPins + 2, "Point");
        point.transform.localScale = Vector3.One;
        MenuTheme.AddSprite(m, MenuTheme.DiscSprite(16, new Color32(0, 0, 0, 90)), new Vector3(0f, -8f, 0.15f), OrderPins + 1, "Shadow");
        MenuTheme.AddSprite(m, MenuTheme.DiscSprite(58, ring), new Vector3(0f, 28f, 0f), OrderPins + 3, "Ring");
        MenuTheme.AddSprite(m, MenuTheme.DiscSprite(48, face), new Vector3(0f, 28f, -0.05f), OrderPins + 4, "Head");
        return m.gameObject;
    }

    // ------------------------------------------------------------------ panel

    private static void Panel(TrafficRaceStoryMapPane pane, Transform root)
    {
        // Rows are laid out around the panel's centre: x runs from -w / 2 to w / 2 with margins of
        // 20, and heights are counted down from the top edge, so another panel height moves the
        // rows with the top and the race button with the bottom.
        float w = TrafficRaceStoryMapPane.PanelWidth, h = TrafficRaceStoryMapPane.PanelHeight;
        var p = MenuLayout.Child(root, "RightStageInfo", new Vector3(900f, -12f, -1f));
        pane.rightStageInfo = p;
        MenuTheme.AddSprite(p, MenuTheme.PanelSprite((int)w, (int)h, 20), Vector3.Zero, OrderPanel, "Panel");
        MenuTheme.AddSprite(p, MenuTheme.PillSprite((int)w - 40, 5, MenuTheme.Confirm), new Vector3(0f, h / 2f - 3f, -0.01f), OrderPanel + 1, "Accent");
        float top = h / 2f;
        pane.stageTitle = MenuTheme.AddText(p, "", TextRole.Heading, new Vector3(-w / 2f + 20f, top - 36f, -0.1f), MenuTheme.Text, TextAnchor.MiddleLeft, OrderPanel + 2, "Title");
        pane.stageTitle.fontSize = 30f;
        Action(p, "X", ButtonStyle.Neutral, 52, 44, new Vector3(w / 2f - 38f, top - 36f, -0.2f), pane.CloseAction, "CloseButton");

        // The map picture of the stage's highway.
        pane.mapDesert = Picture(p, "MapDesert", StoryMapArt.MapPicture(false), T("map_desert"), new Vector3(0f, top - 112f, -0.1f));
        // Same place as the desert picture, so only one of the two may be left showing.
        pane.mapSnow = Picture(p, "MapSnow", StoryMapArt.MapPicture(true), T("map_snow"), new Vector3(0f, top - 112f, -0.1f));

        // y steps down the rows, each step measured from the last: 184 below the top for the time,
        // then 226 for the road sign, 274 for the reward and 334 for the player. Changing one step
        // moves all the rows under it.
        float y = top - 184f;
        Label(p, T("map_time"), new Vector3(-w / 2f + 20f, y, -0.1f));
        pane.timeValue = Value(p, new Vector3(w / 2f - 20f, y, -0.1f), "TimeValue");

        y -= 42f;
        pane.oneWay = RoadSign(p, "OneWay", false, T("map_one_way"), new Vector3(-w / 2f + 20f, y, -0.1f));
        // Shares its place with the one-way sign; the pane holds both so that it can show the one
        // that fits the stage.
        pane.twoWay = RoadSign(p, "TwoWay", true, T("map_two_way"), new Vector3(-w / 2f + 20f, y, -0.1f));

        y -= 48f;
        // May use the full width between the margins, because the reward's value stands a line
        // lower, beside the stars, and not to the right of this caption.
        MenuFactory.FitCaption(Label(p, T("map_reward"), new Vector3(-w / 2f + 20f, y + 10f, -0.1f)), w - 40f);
        for (int s = 0; s < 3; s++)
            MenuTheme.AddSprite(p, MenuSprites.StarSprite(18), new Vector3(-w / 2f + 30f + s * 20f, y - 16f, -0.1f), OrderPanel + 3, "RewardStar" + s);
        pane.reward3stars = Value(p, new Vector3(w / 2f - 20f, y - 16f, -0.1f), "Reward3Stars");
        pane.reward3stars.color = MenuTheme.Positive;

        y -= 60f;
        Label(p, T("map_you"), new Vector3(-w / 2f + 20f, y, -0.1f));
        pane.player1power = Value(p, new Vector3(w / 2f - 20f, y, -0.1f), "Player1Power");
        pane.player1pos = MenuTheme.AddText(p, "", TextRole.Small, new Vector3(w / 2f - 20f, y - 20f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleRight, OrderPanel + 3, "Player1Pos");

        // The online rival's rows, shown only while rivals run.
        var status = MenuLayout.Child(p, "MultiplayerStatus", new Vector3(0f, y - 44f, -0.1f));
        // Rows inside a group count from the group's own position, hence the zero heights.
        Label(status, T("map_online"), new Vector3(-w / 2f + 20f, 0f, 0f));
        pane.multiplayerOnOff = Value(status, new Vector3(w / 2f - 20f, 0f, 0f), "OnOff");
        pane.multiplayerStatusGroup = status.gameObject;
        // A group apart from the on/off row, so the rival's name, power and position can be hidden
        // while that row stays.
        var enemy = MenuLayout.Child(p, "MultiplayerEnemy", new Vector3(0f, y - 72f, -0.1f));
        pane.player2name = Label(enemy, T("map_rival"), new Vector3(-w / 2f + 20f, 0f, 0f));
        pane.player2power = Value(enemy, new Vector3(w / 2f - 20f, 0f, 0f), "Player2Power");
        pane.player2pos = MenuTheme.AddText(enemy, "", TextRole.Small, new Vector3(w / 2f - 20f, -20f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleRight, OrderPanel + 3, "Player2Pos");
        pane.multiplayerEnemyGroup = enemy.gameObject;

        var race = Action(p, T("map_race"), ButtonStyle.Confirm, (int)w - 40, 64, new Vector3(0f, -h / 2f + 48f, -0.2f), pane.RaceAction, "RaceButton");
        // Moves the caption 34 to the left to make room for the key cap on the right. A button
        // without such a child is left as it is.
        var caption = race.transform.Find("Caption");
        if (caption != null) caption.localPosition += new Vector3(-34f, 0f, 0f);
        // The cap's middle is 44 inside the button's right edge; at 64 wide it leaves a margin of
        // 12. Its draw orders of 44 and 45 put it above the theme's buttons at 40 and 41.
        var cap = MenuLayout.Child(race.transform, "Key", new Vector3((w - 40f) / 2f - 44f, 0f, -0.1f));
        MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(64, 26), Vector3.Zero, 44, "Cap");
        MenuTheme.AddText(cap, "ENTER", TextRole.Button, new Vector3(0f, 1f, -0.01f), MenuTheme.Text, TextAnchor.MiddleCenter, 45, "Text").fontSize = 13f;
        // The race button glints as the results' new-best badge does.
        Garage.UIShineShaderHelper.Add(race.transform.Find("Face")?.GetComponent<SpriteRenderer>());
    }

    /// <summary>
    /// The caption is fitted to 100 on a dark strip of 110, so a long translation keeps 5 free at
    /// either end and stays readable over the painting.
    /// </summary>
    private static SceneObject Picture(Transform p, string name, Sprite picture, string caption, Vector3 at)
    {
        var t = MenuLayout.Child(p, name, at);
        MenuTheme.AddSprite(t, picture, Vector3.Zero, OrderPanel + 2, "Picture");
        MenuTheme.AddSprite(t, MenuTheme.PillSprite(110, 26, new Color32(0, 0, 0, 150)), new Vector3(-46f, -30f, -0.05f), OrderPanel + 3, "CaptionBack");
        var c = MenuTheme.AddText(t, caption, TextRole.Small, new Vector3(-46f, -30f, -0.1f), MenuTheme.Text, TextAnchor.MiddleCenter, OrderPanel + 4, "Caption");
        MenuFactory.FitCaption(c, 100f);
        return t.gameObject;
    }

    /// <summary>
    /// A blue plate with chevrons and a caption, placed from the row's left edge. One-way traffic
    /// gets a single larger chevron, two-way a smaller pair set apart sideways.
    /// </summary>
    private static SceneObject RoadSign(Transform p, string name, bool twoWay, string caption, Vector3 at)
    {
        var t = MenuLayout.Child(p, name, at);
        var sign = MenuLayout.Child(t, "Sign", new Vector3(18f, 0f, 0f));
        MenuTheme.AddSprite(sign, MenuTheme.PillSprite(36, 36, new Color32(0x2E, 0x6B, 0xD9, 0xFF)), Vector3.Zero, OrderPanel + 3, "Plate");
        if (twoWay)
        {
            var up = MenuTheme.AddSprite(sign, TrafficControlsLook.Chevron(14), new Vector3(-6f, 4f, -0.05f), OrderPanel + 4, "Up");
            up.transform.localRotation = MathEx.Euler(0f, 0f, 90f);
            var down = MenuTheme.AddSprite(sign, TrafficControlsLook.Chevron(14), new Vector3(6f, -4f, -0.05f), OrderPanel + 4, "Down");
            // The same sprite turned a quarter the other way, so the pair points in opposite
            // directions.
            down.transform.localRotation = MathEx.Euler(0f, 0f, -90f);
        }
        else
        {
            var up = MenuTheme.AddSprite(sign, TrafficControlsLook.Chevron(18), new Vector3(0f, 0f, -0.05f), OrderPanel + 4, "Up");
            up.transform.localRotation = MathEx.Euler(0f, 0f, 90f);
        }
        var text = MenuTheme.AddText(t, caption, TextRole.Body, new Vector3(46f, 0f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, OrderPanel + 3, "Caption");
        text.fontSize = 19f;
        // The caption starts 46 into the row and the row 20 into the panel; another 20 for the
        // right margin makes the 86 taken off the width.
        MenuFactory.FitCaption(text, TrafficRaceStoryMapPane.PanelWidth - 86f);
        return t.gameObject;
    }

    /// <summary>
    /// Captions are held to 55 percent of the panel's width, which leaves the rest of the row to
    /// the right-aligned value.
    /// </summary>
    private static TextMesh Label(Transform p, string text, Vector3 at)
    {
        var t = MenuTheme.AddText(p, text, TextRole.Body, at, MenuTheme.TextMuted, TextAnchor.MiddleLeft, OrderPanel + 3, "Label");
        t.fontSize = 19f;
        MenuFactory.FitCaption(t, TrafficRaceStoryMapPane.PanelWidth * 0.55f);
        return t;
    }

    /// <summary>
    /// Anchored at its right end, so longer values grow to the left, towards the label. Empty until
    /// the pane writes to it.
    /// </summary>
    private static TextMesh Value(Transform p, Vector3 at, string name)
    {
        var t = MenuTheme.AddText(p, "", TextRole.Button, at, MenuTheme.Text, TextAnchor.MiddleRight, OrderPanel + 3, name);
        t.fontSize = 21f;
        return t;
    }

    // ------------------------------------------------------------------ bottom bar

    private static void Bar(TrafficRaceStoryMapPane pane, Transform root)
    {
        // Starts at the closed height; the pane keeps the bar's transform so that it can be moved
        // from there.
        var bar = MenuLayout.Child(root, "BottomBar", new Vector3(0f, TrafficRaceStoryMapPane.BarClosedY, -1f));
        pane.bottomBar = bar;
        MenuTheme.AddSprite(bar, RaceHudLook.GlassPanel(420, 72, 36), Vector3.Zero, OrderBar, "Panel");
        // One highlight lies under each mode button, at order 33 against the buttons' 40 and 41.
        // Both are created visible, and the pane switches them to mark the chosen mode. At 196
        // wide and 102 off centre they leave 8 between them and 10 to the bar's ends.
        pane.chosenStoryMode = MenuTheme.AddSprite(bar, MenuTheme.PillSprite(196, 56, MenuTheme.Confirm), new Vector3(-102f, 0f, -0.05f), OrderBar + 1, "ChosenStory").gameObject;
        pane.chosenCashMode = MenuTheme.AddSprite(bar, MenuTheme.PillSprite(196, 56, MenuTheme.Confirm), new Vector3(102f, 0f, -0.05f), OrderBar + 1, "ChosenCash").gameObject;
        var story = Action(bar, T("map_story_mode").ToUpperInvariant(), ButtonStyle.Neutral, 196, 56, new Vector3(-102f, 0f, -0.1f), pane.StoryModeAction, "StoryModeButton");
        var cash = Action(bar, T("map_cash_mode").ToUpperInvariant(), ButtonStyle.Neutral, 196, 56, new Vector3(102f, 0f, -0.1f), pane.CashModeAction, "CashModeButton");
        // The switch's faces are see-through over the highlight; the cash face greys during the story tutorial.
        foreach (var b in new[] { story, cash })
            foreach (var sr in b.GetComponentsInChildren<SpriteRenderer>(true))
                if (sr.gameObject == b.gameObject || sr.name == "Face") sr.color = new Color(1f, 1f, 1f, 0.35f);
        // Takes the first sprite found on the cash button, switched-off ones included, as the
        // pane's handle for tinting it.
        pane.cashModeButton = cash.GetComponentInChildren<SpriteRenderer>(true);

        // A child of the bar, so it moves along with it. Its middle is 86 above the bar's, which
        // leaves a gap of 20 between the 72 high bar and the 60 high bubble, and its draw orders
        // from 46 up keep it over the buttons.
        var bubble = MenuLayout.Child(bar, "TutPopRaceStage", new Vector3(0f, 86f, -0.2f));
        MenuTheme.AddSprite(bubble, RaceHudLook.GlassPanel(420, 60, 20), Vector3.Zero, OrderBubble, "Panel");
        MenuTheme.AddSprite(bubble, MenuTheme.PillSprite(6, 40, MenuTheme.Confirm), new Vector3(-200f, 0f, -0.05f), OrderBubble + 1, "Accent");
        var text = MenuTheme.AddText(bubble, T("map_tut_race"), TextRole.Body, new Vector3(6f, 0f, -0.1f), MenuTheme.Text, TextAnchor.MiddleCenter, OrderBubble + 2, "Text");
        text.fontSize = 20f;
        MenuFactory.FitCaption(text, 380f);
        pane.TutPopRaceStage = bubble.gameObject;
        // Hidden from the start, so it shows only once something switches it on for the tutorial.
        bubble.gameObject.SetActive(false);
    }
}

/// <summary>The story map's painted pictures.</summary>
public static class StoryMapArt
{
    /// <summary>A small painting of the stage's highway: the desert's mesas at dusk, or snowy peaks.</summary>
    public static Sprite MapPicture(bool snow) => MenuSprites.Cached("storymap:picture:" + snow, () =>
    {
        // The cache key ends in the snow flag, so the desert and the snow picture are kept apart.
        const int w = 420, h = 180;
        var tex = new Texture2D(w, h) { name = snow ? "map_snow" : "map_desert" };
        var px = new Color32[w * h];
        var skyTop = snow ? new Color(0.35f, 0.55f, 0.82f, 1f) : new Color(0.2f, 0.22f, 0.42f, 1f);
        var skyLow = snow ? new Color(0.85f, 0.92f, 1f, 1f) : new Color(1f, 0.6f, 0.32f, 1f);
        var ground = snow ? new Color(0.9f, 0.93f, 0.97f, 1f) : new Color(0.86f, 0.58f, 0.34f, 1f);
        var hill = snow ? new Color(0.56f, 0.62f, 0.72f, 1f) : new Color(0.62f, 0.28f, 0.2f, 1f);
        const float horizon = 0.45f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Both run from 0 to 1, with v = 0 in the first row: ground lies up to the horizon at
            // 0.45 and sky above it.
            float u = x / (float)(w - 1), v = y / (float)(h - 1);
            Color c;
            // Height of the skyline in this column. Snow repeats a triangle 3.3 times across,
            // scaled by a slow sine so the peaks differ. The desert steps between mesas of 0.14
            // and flats of 0.03, cut to a fifth within 0.12 of the middle so that the road's far
            // end stays open.
            float ridge = snow
                ? horizon + 0.32f * MathF.Max(0f, 1f - MathF.Abs((u * 3.3f % 1f) - 0.5f) * 2.4f) * (0.6f + 0.4f * MathF.Sin(u * 7f))
                : horizon + (MathF.Sin(u * 11f) > 0.3f ? 0.14f : 0.03f) * (MathF.Abs(u - 0.5f) > 0.12f ? 1f : 0.2f);
            if (v > horizon)
            {
                c = Color.Lerp(skyLow, skyTop, (v - horizon) / (1f - horizon));
                if (v < ridge)
                {
                    // Below the skyline the hill replaces the sky colour; in the snow picture the
                    // topmost 0.07 turns white as a cap.
                    c = hill;
                    if (snow && v > ridge - 0.07f) c = new Color(0.97f, 0.98f, 1f, 1f);
                }
            }
            else
            {
                // Runs from 0 at the horizon to 1 at the bottom edge. Half the road's width grows
                // with it from 0.02 to 0.52, so the road narrows into the distance and fills the
                // whole bottom row.
                float depth = (horizon - v) / horizon;
                float half = 0.02f + depth * 0.5f;
                float dx = u - 0.5f;
                c = Color.Lerp(ground, ground * 0.85f, depth);
                if (MathF.Abs(dx) < half)
                {
                    c = new Color(0.2f, 0.2f, 0.23f, 1f);
                    // Position across the road from -1 to 1, so the lines measured in it narrow
                    // towards the horizon together with the road.
                    float lane = dx / half;
                    // Distance grows as one over depth, which shortens the dashes towards the
                    // horizon: one runs from depth 0.75 to 0.5, the next from 0.375 to 0.3. The
                    // floor of 0.02 stops a division by zero at the horizon and caps the distance
                    // at 50.
                    float z = 1f / MathF.Max(depth, 0.02f);
                    if (MathF.Abs(lane) < 0.03f && z * 1.5f % 2f < 1f) c = new Color(0.95f, 0.85f, 0.35f, 1f);
                    if (MathF.Abs(MathF.Abs(lane) - 0.94f) < 0.03f) c = new Color(0.95f, 0.95f, 0.92f, 1f);
                }
            }
            // Stored row by row. Full alpha is forced, so the blending and scaling above can't
            // leave the picture see-through.
            px[y * w + x] = c.WithAlpha(1f);
        }
        tex.SetPixels32(px);
        // The pixels set above take effect on the texture with this call, so it comes before the
        // sprite is made.
        tex.Apply();
        return Sprite.Create(tex, 2f, snow ? "map_snow" : "map_desert");
    });
}

/*
 * Builds a developer scene in code and reports presses in one status line. Register hands Scenes a
 * callback; when it runs, Build makes the camera, the input objects and a root, then fills the
 * root column by column. The builders wire buttons by method name to MenuWidgetsShowroom and store
 * the widgets it steers in its fields; its methods change the level, the shake or the page and
 * call SetStatus. The thumb, dots and wanderer components update themselves each frame from a
 * roller or the clock. The further pages must be attached last, because that step re-parents what
 * the root holds by then.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer scene "MenuWidgets" (started with --scene MenuWidgets, never from the menus): every menu button kind
/// reacting to the mouse and the keyboard, a list of buttons on a gliding roller, a paged roller, flashing, scaling,
/// shaking and shining buttons, spinners, blinkers, a follower and cut texts, laid out for any screen proportion.
/// </summary>
public static class MenuWidgetsScene
{
    public const string SceneName = "MenuWidgets";

    /// <summary>
    /// Sets both the number of list buttons and the scroll length in BuildList, so the two stay in
    /// step.
    /// </summary>
    public const int TrackCount = 14;
    /// <summary>
    /// Shared by the cards, the dots, the roller's range and the status text. The names and tints
    /// arrays in BuildPages are indexed up to this count, so raising it needs a further entry in
    /// both, or the card loop throws an IndexOutOfRangeException.
    /// </summary>
    public const int PageCount = 4;

    public static void Register() => Scenes.Register(SceneName, _ => Build());

    private static string T(string id) => LocalizationManager.GetText(id);

    private static string T(string id, params string[] args) => LocalizationManager.GetText(id, args);

    /// <summary>
    /// Creates things in an order the later steps rely on: the showroom before the builders that
    /// fill its fields, the status text before SetStatus, which does nothing without it, and the
    /// columns before the Attach calls.
    /// </summary>
    private static void Build()
    {
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the visible height, so the picture is 768 menu units tall. The rollers' camScale
        // values and the slider speed on the values page are built on the same 384 and have to
        // follow a change here.
        cam.orthographicSize = 384f;
        cam.backgroundColor = MenuTheme.Night;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<EventMaskDisabler>();
        camObj.AddComponent<MenuAudio>();
        var touch = new SceneObject("TouchDispatch");
        touch.AddComponent<STouchSCamController>().cam = cam;
        touch.AddComponent<MenuFocus>();

        var root = new SceneObject("MenuWidgets").transform;
        var show = root.gameObject.AddComponent<MenuWidgetsShowroom>();
        MenuFactory.Backdrop(root);

        var title = MenuTheme.AddText(root, T("widgets_title"), TextRole.Heading, new Vector3(-490f, 334f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 5, "Title");
        Float(title.gameObject, UIFloatingElement.UIFloatSide.Left);
        var sub = MenuTheme.AddText(root, T("widgets_subtitle"), TextRole.Small, new Vector3(-490f, 298f, 0f), null, TextAnchor.MiddleLeft, 5, "Subtitle");
        Float(sub.gameObject, UIFloatingElement.UIFloatSide.Left);
        var hint = MenuTheme.AddText(root, T("widgets_hint"), TextRole.Small, new Vector3(490f, 326f, 0f), null, TextAnchor.MiddleRight, 5, "Hint");
        Float(hint.gameObject, UIFloatingElement.UIFloatSide.Right);

        BuildButtons(root, show);
        BuildList(root, show);
        BuildPages(root, show);
        BuildMotion(root);

        // The status bar spans the three columns, which spread with the screen's width.
        float half = 345f * MathF.Max(1f, Device.UIRange / 1.3333334f) + 160f;
        // In half, 345 is the outer columns' distance from the centre and 160 is half a column's
        // width. With a UIRange of 1.3333334 or less, half is 505 and the bar 1010 wide; at
        // 1.7777778 the factor is about 1.333, so half is 620 and the bar 1240. BuildTabs repeats
        // this formula, so both must change together.
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(2f * half), 40, MenuTheme.Panel), new Vector3(0f, -350f, 2f), 1, "StatusBar");
        // Starts 24 units inside the bar's left end. BuildTabs looks this object up by the name
        // Status directly under the root and reads its x to work out the room for the text.
        show.status = MenuTheme.AddText(root, "", TextRole.Small, new Vector3(24f - half, -350f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 5, "Status");
        show.SetStatus(T("widgets_none"));
        // Moves the root's children, apart from the backdrop and the two status objects, onto the
        // first page. A widget added to the root above this line therefore ends up on that page,
        // while one added to the root below it stays there and shows whichever page is open.
        MenuWidgetsValuesPage.Attach(root, show);
        MenuWidgetsPopups.Attach(root, show);
    }

    private static void Float(SceneObject o, UIFloatingElement.UIFloatSide side, UIFloatingElement.UIFloatType type = UIFloatingElement.UIFloatType.Relative)
    {
        var f = o.AddComponent<UIFloatingElement>();
        f.side = side;
        f.type = type;
    }

    private static Transform Column(Transform root, float x, float y, int width, int height, string heading, string name)
    {
        var panel = MenuFactory.Panel(root, width, height, new Vector3(x, y, 0f), heading, 0, name);
        // Only a negative x gives Left, so the list column at x = 0 falls to Right.
        Float(panel.gameObject, x < 0 ? UIFloatingElement.UIFloatSide.Left : UIFloatingElement.UIFloatSide.Right, UIFloatingElement.UIFloatType.Proportional);
        return panel;
    }

    /// <summary>
    /// Stacks six buttons downwards, 60 units high on a step of 76, which leaves gaps of 16: the
    /// centres run from 168 to -212. The widgets that change later are stored in the showroom,
    /// whose Apply and ClaimPressed work on them.
    /// </summary>
    private static void BuildButtons(Transform root, MenuWidgetsShowroom show)
    {
        var p = Column(root, -345f, -30f, 320, 566, T("widgets_buttons"), "Buttons");
        const int w = 264, h = 60;
        float y = 168f;
        // A press is bound by target and method name, not by a delegate. The showroom's methods
        // used this way have no direct caller in the code; nameof keeps the name right when one is
        // renamed.
        MenuFactory.Button<MenuButton>(p, T("widgets_race"), ButtonStyle.Confirm, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.RacePressed), name: "Race");
        y -= 76f;
        MenuFactory.Button<Qelvo.Button>(p, T("widgets_instant"), ButtonStyle.Neutral, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.InstantPressed), name: "Instant");
        y -= 76f;
        // Created with an empty caption because the text depends on the level. enabledText and
        // disabledText are localization ids, not finished texts.
        var upgrade = MenuFactory.Button<ToggleMenuButton>(p, "", ButtonStyle.Neutral, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.UpgradePressed), name: "Upgrade");
        upgrade.enabledText = "widgets_upgrade";
        upgrade.disabledText = "widgets_maxed";
        upgrade.transparentWhenDisabled = true;
        // Face and Caption are children the factory gives a button. The lookups are not checked,
        // so renaming those children in the factory makes them fail with a NullReferenceException
        // here.
        upgrade.bg = upgrade.transform.Find("Face")!.GetComponent<SpriteRenderer>();
        upgrade.transform.Find("Caption")!.gameObject.SetActive(false);
        var labelObj = new SceneObject("Label") { layer = upgrade.gameObject.layer };
        labelObj.transform.SetParent(upgrade.transform, false);
        labelObj.transform.localPosition = new Vector3(0f, 1f, 0f);
        // One font pixel of a rich text is a tenth of a unit: scaled by ten, its font size is its height in units.
        labelObj.transform.localScale = new Vector3(10f, 10f, 1f);
        var rich = labelObj.AddComponent<RichTextLabel>();
        // At the tenfold scale this box is 236 by 60 units: the button's 264 less 14 on each side.
        // With wrapping off and automatic size allowed down to 16, a long translation shrinks on
        // one line instead of breaking.
        rich.size = new Vector2((w - 28f) / 10f, h / 10f);
        rich.alignment = TextAlignment.Center;
        rich.verticalAlignment = VerticalAlignment.Middle;
        rich.font = MenuTheme.BoldFont;
        rich.fontSize = MenuTheme.BodySize;
        rich.color = MenuTheme.Text;
        rich.autoSize = true;
        rich.fontSizeMin = 16f;
        rich.fontSizeMax = MenuTheme.BodySize;
        rich.wordWrap = false;
        rich.sortingOrder = 21;
        var label = labelObj.AddComponent<TMProLocalizedLabel>();
        label.Display = rich;
        label.localizationId = upgrade.enabledText;
        label.referenceSize = MenuTheme.BodySize;
        upgrade.labelDisplayPro = label;
        show.upgrade = upgrade;
        var max = MenuTheme.AddSprite(upgrade.transform, MenuTheme.PillSprite(54, 24, MenuTheme.Confirm), new Vector3(w / 2f - 8f, h / 2f - 4f, -0.5f), 24, "MaxTag");
        MenuTheme.AddText(max.transform, T("widgets_max"), TextRole.Small, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, 25, "MaxText")
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var shower = new SceneObject("MaxShower");
        shower.transform.SetParent(p, false);
        // The showroom switches only this helper object; the tag is reached through its showGO
        // list. Both start inactive, which matches level 0, and Apply activates the helper at
        // level 3.
        shower.AddComponent<ShowObjects>().showGO = [max.gameObject];
        shower.SetActive(false);
        max.gameObject.SetActive(false);
        show.maxShower = shower;
        y -= 76f;
        var sell = MenuFactory.Button<DisableableMenuButton>(p, T("widgets_sell"), ButtonStyle.Decline, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.SellPressed), name: "Sell");
        sell.disabledAlpha = 0.35f;
        show.sell = sell;
        y -= 76f;
        var claim = MenuFactory.Button<ColoredMenuButton>(p, T("widgets_claim"), ButtonStyle.Positive, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.ClaimPressed), name: "Claim");
        var shake = claim.gameObject.AddComponent<ButtonShake>();
        // Asks for shaking from the start. ClaimPressed later toggles it by the component's own
        // shake flag, so a press during the shaking stops it and the next one starts it again.
        shake.StartOnStart = true;
        shake.duration = 1.2f;
        shake.strength = new Vector3(0f, 0f, 6f);
        shake.vibrato = 6;
        shake.timeToNext = 1.6f;
        show.shake = shake;
        var shine = claim.gameObject.AddComponent<ButtonShine>();
        shine.mat = claim.transform.Find("Face")!.GetComponent<SpriteRenderer>()!.material;
        shine.duration = 0.9f;
        y -= 76f;
        MenuFactory.Button<MenuButtonScale>(p, T("widgets_hold"), ButtonStyle.Neutral, w, h, new Vector3(0, y, 0), show, nameof(MenuWidgetsShowroom.HoldPressed), name: "Hold");
        var holdHint = MenuTheme.AddText(p, T("widgets_hold_hint"), TextRole.Small, new Vector3(0f, y - 46f, 0f), null, TextAnchor.MiddleCenter, 5, "HoldHint");
        holdHint.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuFactory.FitCaption(holdHint, 280f);
    }

    /// <summary>
    /// Sets up a clipped window with a drag area, a content object that the roller steers, and the
    /// item buttons inside that content. The clip stays put while the content slides, which is why
    /// the buttons are children of the content and the scroll thumb is a child of the panel.
    /// </summary>
    private static void BuildList(Transform root, MenuWidgetsShowroom show)
    {
        var p = Column(root, 0f, -30f, 320, 566, T("widgets_list"), "List");
        const float viewTop = 200f, viewBottom = -270f, spacing = 70f;
        var clipObj = new SceneObject("Clip");
        clipObj.transform.SetParent(p, false);
        var clip = clipObj.AddComponent<RectClip>();
        clip.rect = new Rect(-150f, viewBottom, 300f, viewTop - viewBottom);

        var area = new SceneObject("Area");
        area.transform.SetParent(clipObj.transform, false);
        // Centred on the window at z = 4, behind the buttons at z = 0 as seen from the camera at z
        // = -10, so the area does not cover them and still fills the gaps between them.
        area.transform.localPosition = new Vector3(0f, (viewTop + viewBottom) / 2f, 4f);
        area.AddComponent<BoxCollider>().size = new Vector3(300f, viewTop - viewBottom, 1f);
        var control = area.AddComponent<MenuRollerControl>();

        var content = new SceneObject("Content");
        content.transform.SetParent(clipObj.transform, false);
        var roller = content.AddComponent<VerticalRoller>();
        roller.camScale = 384f;
        roller.start = 0f;
        // How far the list can travel: the content's height less the window's 470. With 14 items
        // that is 980 + 8 - 470 = 518; content shorter than the window gives 0 instead of a
        // negative range.
        roller.end = MathF.Max(0f, TrackCount * spacing + 8f - (viewTop - viewBottom));
        control.roller = roller;
        show.list = roller;

        for (int i = 0; i < TrackCount; i++)
        {
            // The first centre sits 38 below the window's top, which leaves 9 units above a button
            // 58 high. At full scroll the last one, built at -748, stands at -230 and ends 11
            // units above the window's lower edge.
            float y = viewTop - 38f - i * spacing;
            var item = MenuFactory.Button<MenuButton>(content.transform, "", ButtonStyle.Neutral, 272, 58, new Vector3(0f, y, 0f), name: "Track" + (i + 1));
            item.roller = roller;
            var action = item.gameObject.AddComponent<MenuWidgetsTrack>();
            action.showroom = show;
            action.number = i + 1;
            // The button calls a method without arguments, so the number has to live in a
            // component of its own, one per item.
            item.control = action;
            item.methodToCall = nameof(MenuWidgetsTrack.Pressed);
            var caption = item.transform.Find("Caption")!.GetComponent<TextMesh>()!;
            // Starts the text 18 units inside the button's left edge. The limit of 132 given to
            // FitCaption ends it at x = 14 and keeps the rest free for the right-aligned time.
            caption.anchor = TextAnchor.MiddleLeft;
            caption.transform.localPosition = new Vector3(-118f, 1f, 0f);
            MenuTheme.SetText(caption, T("widgets_track", (i + 1).ToString(CultureInfo.InvariantCulture)));
            caption.transform.localScale = Vector3.One;
            MenuFactory.FitCaption(caption, 132f);
            // An invented but repeatable time. 37 and 23 share no factor, so the 14 rows get 14
            // different values from 10.2 upwards in mixed order. Index 1 gives 37 % 23 = 14 and so
            // 10.2 + 14 × 0.137 = 12.118.
            float seconds = 10.2f + ((i * 37) % 23) * 0.137f;
            MenuTheme.AddText(item.transform, seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s", TextRole.Small,
                new Vector3(118f, 0f, 0f), i % 4 == 0 ? MenuTheme.Positive : MenuTheme.TextMuted, TextAnchor.MiddleRight, 22, "Time");
        }

        // The scroll thumb beside the list.
        MenuTheme.AddSprite(p, MenuTheme.PillSprite(6, (int)(viewTop - viewBottom - 20f), MenuTheme.NightDeep), new Vector3(152f, (viewTop + viewBottom) / 2f, 0f), 5, "ScrollTrack");
        // The thumb is 90 high, so its centre stays 45 + 10 units from either end of the window.
        // It travels from 145 down to -215, where its edges meet the ends of the 450-unit track
        // behind it.
        var thumb = MenuTheme.AddSprite(p, MenuTheme.PillSprite(6, 90, MenuTheme.Confirm), new Vector3(152f, viewTop - 55f, 0f), 6, "ScrollThumb");
        var t = thumb.gameObject.AddComponent<MenuWidgetsScrollThumb>();
        t.roller = roller;
        t.top = viewTop - 55f;
        t.bottom = viewBottom + 55f;
    }

    private static void BuildPages(Transform root, MenuWidgetsShowroom show)
    {
        var p = Column(root, 345f, 112f, 320, 290, T("widgets_pages"), "Pages");
        const float pageWidth = 272f, scale = 100f;
        var clipObj = new SceneObject("Clip");
        clipObj.transform.SetParent(p, false);
        var clip = clipObj.AddComponent<RectClip>();
        clip.rect = new Rect(-140f, -96f, 280f, 156f);

        var area = new SceneObject("Area");
        area.transform.SetParent(clipObj.transform, false);
        area.transform.localPosition = new Vector3(0f, -18f, 4f);
        area.AddComponent<BoxCollider>().size = new Vector3(280f, 156f, 1f);
        var control = area.AddComponent<MenuRollerControl>();

        // The strip counts in hundreds of units, so a drag never reaches the page threshold by itself and only the
        // release (in pixels) turns the page.
        var strip = new SceneObject("Strip");
        strip.transform.SetParent(clipObj.transform, false);
        strip.transform.localScale = new Vector3(scale, scale, 1f);
        var content = new SceneObject("Content");
        content.transform.SetParent(strip.transform, false);
        var roller = content.AddComponent<PagedHorizontalRoller>();
        roller.pageWidth = pageWidth / scale;
        roller.pageCount = PageCount;
        roller.end = 0f;
        // Card i stands at i × 2.72 strip units, so showing it means moving the content to -2.72 ×
        // i. The range therefore runs from -8.16 for the fourth page to 0 for the first, with
        // start as the smaller number.
        roller.start = -roller.pageWidth * (PageCount - 1);
        roller.changePageThreshold = 50f;
        // Half the screen's width in strip units: 384 times the aspect, divided by the same 100
        // that scales the strip. A screen taller than it is wide counts as square.
        roller.camScale = 384f * MathF.Max(1f, Screen.aspect) / scale;
        roller.speedFactor = 1f;
        control.roller = roller;
        show.pages = roller;

        string[] names = ["widgets_card_desert", "widgets_card_snow", "widgets_card_harbour", "widgets_card_night"];
        Color32[] tints = [MenuTheme.Confirm, new(0x6F, 0xC8, 0xFF), MenuTheme.Positive, new(0xB4, 0x8C, 0xFF)];
        for (int i = 0; i < PageCount; i++)
        {
            var card = new SceneObject("Card" + (i + 1));
            card.transform.SetParent(content.transform, false);
            card.transform.localPosition = new Vector3(i * pageWidth / scale, -18f / scale, 0f);
            // Cancels the strip's scale of 100, so sizes and positions inside a card are plain
            // menu units again.
            card.transform.localScale = new Vector3(1f / scale, 1f / scale, 1f);
            var back = MenuTheme.AddSprite(card.transform, MenuTheme.ButtonSprite(256, 140, ButtonStyle.Neutral), Vector3.Zero, 10, "Back");
            var shine = card.AddComponent<SpriteShine>();
            shine.underlay = back;
            // Intervals of 2.5, 3.2, 3.9 and 4.6 keep the four cards from shining in step.
            shine.interval = 2.5f + i * 0.7f;
            shine.time = 1.1f;
            MenuTheme.AddSprite(card.transform, MenuTheme.PillSprite(8, 104, tints[i]), new Vector3(-112f, 0f, 0f), 12, "Stripe");
            MenuTheme.AddText(card.transform, (i + 1).ToString(CultureInfo.InvariantCulture), TextRole.Title, new Vector3(-92f, 4f, 0f), tints[i], TextAnchor.MiddleLeft, 12, "Number")
                .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            var name = MenuTheme.AddText(card.transform, T(names[i]), TextRole.Heading, new Vector3(-20f, 16f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 12, "Name");
            name.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
            MenuFactory.FitCaption(name, 128f);
            var of = MenuTheme.AddText(card.transform, T("widgets_page", (i + 1).ToString(CultureInfo.InvariantCulture), PageCount.ToString(CultureInfo.InvariantCulture)),
                TextRole.Small, new Vector3(-20f, -20f, 0f), null, TextAnchor.MiddleLeft, 12, "Of");
            MenuFactory.FitCaption(of, 128f);
        }

        var dots = new SceneObject("Dots");
        dots.transform.SetParent(p, false);
        dots.transform.localPosition = new Vector3(0f, -122f, 0f);
        var pd = dots.AddComponent<MenuWidgetsPageDots>();
        // Needs one renderer per page, from left to right, because the array index is compared
        // with the roller's currentPageIndex. The four dots stand at x = -36, -12, 12 and 36.
        pd.dots = new SpriteRenderer[PageCount];
        for (int i = 0; i < PageCount; i++)
            pd.dots[i] = MenuTheme.AddSprite(dots.transform, MenuTheme.DiscSprite(12, MenuTheme.Text), new Vector3((i - (PageCount - 1) / 2f) * 24f, 0f, 0f), 8, "Dot" + i);
        pd.roller = roller;
        // The page's status text comes from this callback; PreviousPage and NextPage only ask the
        // roller for a turn and write nothing themselves.
        roller.SetOnPageChange(show.PageChanged);

        MenuFactory.Button<MenuButton>(p, "<", ButtonStyle.Neutral, 44, 36, new Vector3(-112f, -122f, 0f), show, nameof(MenuWidgetsShowroom.PreviousPage), name: "PreviousPage");
        MenuFactory.Button<MenuButton>(p, ">", ButtonStyle.Neutral, 44, 36, new Vector3(112f, -122f, 0f), show, nameof(MenuWidgetsShowroom.NextPage), name: "NextPage");
    }

    /// <summary>
    /// Takes no showroom, since nothing here is pressed or reported: the components run by
    /// themselves once their fields are set.
    /// </summary>
    private static void BuildMotion(Transform root)
    {
        var p = Column(root, 345f, -178f, 320, 260, T("widgets_motion"), "Motion");

        // Spinners: the loading arc, a fast wheel and a slow rotator.
        var loading = new SceneObject("Loading");
        loading.transform.SetParent(p, false);
        loading.transform.localPosition = new Vector3(-100f, 30f, 0f);
        var arc = MenuTheme.AddSprite(loading.transform, MenuTheme.ArcSprite(44, 6, MenuTheme.Confirm), Vector3.Zero, 10, "Arc");
        loading.AddComponent<LoadingSpinner>().down = arc.transform;
        Small(MenuTheme.AddText(p, T("widgets_loading"), TextRole.Small, new Vector3(-100f, -4f, 0f), null, TextAnchor.MiddleCenter, 10, "LoadingText"));

        var wheel = new SceneObject("Wheel");
        wheel.transform.SetParent(p, false);
        wheel.transform.localPosition = new Vector3(0f, 30f, 0f);
        MenuTheme.AddSprite(wheel.transform, MenuTheme.DiscSprite(44, MenuTheme.NightDeep), Vector3.Zero, 10, "Tyre");
        var spokes = MenuTheme.AddSprite(wheel.transform, MenuTheme.ArcSprite(30, 5, MenuTheme.Positive), new Vector3(0, 0, -0.1f), 11, "Spokes");
        // Only the spokes are handed to the spinner; the disc behind them is a separate sprite
        // under the same parent.
        wheel.AddComponent<SimpleSpinner>().tf = spokes.transform;
        Small(MenuTheme.AddText(p, T("widgets_spinning"), TextRole.Small, new Vector3(0f, -4f, 0f), null, TextAnchor.MiddleCenter, 10, "WheelText"));

        var gear = new SceneObject("Rotator");
        gear.transform.SetParent(p, false);
        gear.transform.localPosition = new Vector3(100f, 30f, 0f);
        MenuTheme.AddSprite(gear.transform, MenuTheme.ButtonSprite(30, 30, ButtonStyle.Confirm), Vector3.Zero, 10, "Square");
        gear.AddComponent<SimpleRotator>().speed = 12f;
        Small(MenuTheme.AddText(p, T("widgets_turning"), TextRole.Small, new Vector3(100f, -4f, 0f), null, TextAnchor.MiddleCenter, 10, "RotatorText"));

        // Blinkers: a live dot and a "new" tag.
        var live = new SceneObject("Live");
        live.transform.SetParent(p, false);
        live.transform.localPosition = new Vector3(-130f, -42f, 0f);
        var dot = MenuTheme.AddSprite(live.transform, MenuTheme.DiscSprite(14, MenuTheme.Decline), Vector3.Zero, 10, "Dot");
        var blink = live.AddComponent<BlinkGO>();
        blink.time = 0.5f;
        // The blinker sits on the parent and targets the dot alone, so the caption, another child
        // of that parent, is left out of the blinking.
        blink.target = dot.gameObject;
        MenuFactory.FitCaption(MenuTheme.AddText(live.transform, T("widgets_live"), TextRole.Small, new Vector3(14f, 0f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 10, "LiveText"), 64f);

        var tag = new SceneObject("NewTag");
        tag.transform.SetParent(p, false);
        tag.transform.localPosition = new Vector3(-12f, -42f, 0f);
        MenuTheme.AddSprite(tag, MenuTheme.PillSprite(70, 26, MenuTheme.Confirm), 10);
        // A halo behind the tag blinks; the tag itself stays readable.
        var halo = MenuTheme.AddSprite(tag.transform, MenuTheme.PillSprite(82, 36, MenuTheme.Lighten(MenuTheme.Confirm, 0.3f)), new Vector3(0f, 0f, 0.5f), 9, "Halo");
        halo.color = Color.white.WithAlpha(0.35f);
        halo.gameObject.AddComponent<BlinkImage>().time = 0.4f;
        MenuFactory.FitCaption(MenuTheme.AddText(tag.transform, T("widgets_new"), TextRole.Small, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, 11, "NewText"), 60f);

        // A follower: a tag riding on a pin that wanders along its rail.
        var rail = MenuTheme.AddSprite(p, MenuTheme.PillSprite(100, 6, MenuTheme.NightDeep), new Vector3(108f, -50f, 0f), 9, "Rail");
        var pin = MenuTheme.AddSprite(p, MenuTheme.DiscSprite(16, MenuTheme.Positive), new Vector3(108f, -50f, 0f), 11, "Pin");
        var wander = pin.gameObject.AddComponent<MenuWidgetsWanderer>();
        // Rail and pin share a parent, so the rail's local position can serve as the pin's centre.
        // With a reach of 40 the pin's centre stops 10 units short of each end of the 100-unit
        // rail.
        wander.centre = rail.transform.localPosition;
        wander.reach = 40f;
        var flag = new SceneObject("Follower");
        flag.transform.SetParent(p, false);
        MenuTheme.AddSprite(flag, MenuTheme.PillSprite(66, 22, MenuTheme.Neutral), 12);
        MenuTheme.AddText(flag.transform, T("widgets_follow"), TextRole.Small, new Vector3(0f, 1f, 0f), MenuTheme.Text, TextAnchor.MiddleCenter, 13, "FollowText")
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        flag.AddComponent<UIElementFollower>().Set(pin.transform, new Vector3(0f, 21f, 0f));

        // Texts cut to their box.
        Box(p, T("widgets_short_text"), -80f);
        Box(p, T("widgets_long_text"), -110f);
    }

    // A label under a motion demo: a little smaller than small text, and never wider than its third of the panel.
    private static void Small(TextMesh t)
    {
        // The three demos stand 100 units apart, so centred captions of at most 92 keep 8 units
        // between neighbours.
        t.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuFactory.FitCaption(t, 92f);
    }

    private static void Box(Transform p, string text, float y)
    {
        const int width = 264;
        MenuTheme.AddSprite(p, MenuTheme.PillSprite(width, 26, MenuTheme.NightDeep), new Vector3(0f, y, 0f), 9, "TextBox");
        // The theme picks the face that has the text's characters; the box then cuts it.
        var t = MenuTheme.AddText(p, text, TextRole.Small, new Vector3(-width / 2f + 14f, y, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 10, "BoxText");
        var box = t.gameObject.AddComponent<TextMeshBox>();
        box.display = t;
        // The text starts 14 units inside the box and may use 264 - 28 = 236, which leaves 14 on
        // the right as well. Set the display and the width before SetText, which works with both.
        box.fitInWidth = width - 28f;
        box.SetText(text);
    }
}

/// <summary>The scene's own actions: what each button does, and the status line that reports it.</summary>
public sealed class MenuWidgetsShowroom : Component
{
    /// <summary>
    /// These fields are filled by the scene's builders after the component has been added, so they
    /// can be null at first; the methods test IsAlive before they touch one.
    /// </summary>
    public TextMesh? status;
    public ToggleMenuButton? upgrade;
    public DisableableMenuButton? sell;
    public SceneObject? maxShower;
    public ButtonShake? shake;
    public VerticalRoller? list;
    public PagedHorizontalRoller? pages;

    public const int MaxLevel = 3;
    /// <summary>
    /// Runs from 0 to MaxLevel: UpgradePressed caps it and SellPressed sets it back to 0. Call
    /// Apply after a change, since the buttons and the tag do not read it themselves.
    /// </summary>
    public int level;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Start() => Apply();

    /// <summary>
    /// Expects finished text, which it puts into the widgets_last template. Pressed is the variant
    /// for localization ids and looks the text up first.
    /// </summary>
    public void SetStatus(string what)
    {
        if (status.IsAlive()) MenuTheme.SetText(status!, LocalizationManager.GetText("widgets_last", what));
    }

    private void Pressed(string id) => SetStatus(LocalizationManager.GetText(id));

    public void RacePressed() => Pressed("widgets_race");

    public void InstantPressed() => Pressed("widgets_instant");

    public void HoldPressed() => Pressed("widgets_hold");

    public void ClaimPressed()
    {
        Pressed("widgets_claim");
        if (shake.IsAlive())
        {
            if (shake!.shake) shake.StopShake();
            else shake.StartShake();
        }
    }

    public void UpgradePressed()
    {
        // A press at level 3 leaves the level at 3 but still refreshes the widgets and the status
        // line.
        level = Math.Min(MaxLevel, level + 1);
        Apply();
        SetStatus(LocalizationManager.GetText("widgets_level", Number(level), Number(MaxLevel)));
    }

    public void SellPressed()
    {
        level = 0;
        Apply();
        Pressed("widgets_sold");
    }

    /// <summary>
    /// Derives three widgets from the level alone, so it can be called at any time. Sell is enabled
    /// from level 1 on; the second argument for upgrade is true up to level 2; the tag's helper is
    /// active only at level 3.
    /// </summary>
    private void Apply()
    {
        if (upgrade.IsAlive()) upgrade!.Set(true, level < MaxLevel);
        if (sell.IsAlive()) sell!.SetEnabled(level > 0);
        if (maxShower.IsAlive()) maxShower!.SetActive(level >= MaxLevel);
    }

    public void TrackPressed(int number) => SetStatus(LocalizationManager.GetText("widgets_track", number.ToString(CultureInfo.InvariantCulture)));

    public void PageChanged(int page) =>
        SetStatus(LocalizationManager.GetText("widgets_page", page.ToString(CultureInfo.InvariantCulture), MenuWidgetsScene.PageCount.ToString(CultureInfo.InvariantCulture)));

    public void PreviousPage() => Turn(-1);

    public void NextPage() => Turn(1);

    private void Turn(int change)
    {
        if (!pages.IsAlive()) return;
        // Switched on before the turn, in case the roller has been disabled in the meantime.
        pages!.enabled = true;
        pages.ChangePage(change);
    }
}

/// <summary>One list item's action: tells the showroom its number.</summary>
public sealed class MenuWidgetsTrack : Component
{
    public MenuWidgetsShowroom? showroom;
    public int number;

    public void Pressed() => showroom?.TrackPressed(number);
}

/// <summary>Keeps the list's scroll thumb where the list stands.</summary>
public sealed class MenuWidgetsScrollThumb : Component
{
    public Roller? roller;
    /// <summary>
    /// Local y of the thumb's centre when the roller is at its start; bottom is the same for its
    /// end.
    /// </summary>
    public float top;
    public float bottom;

    protected override void LateUpdate()
    {
        if (!roller.IsAlive()) return;
        float range = roller!.end - roller.start;
        // Share of the range already scrolled, held between 0 and 1 so the thumb stays on its
        // track if the roller overshoots. With start 0, end 518 and a coordinate of 259 it is 0.5,
        // and y becomes 145 - 360 × 0.5 = -35. A range of 0 counts as the top, which avoids
        // dividing by zero.
        float f = range <= 0f ? 0f : Math.Clamp((roller.currentCoord - roller.start) / range, 0f, 1f);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, top + (bottom - top) * f, p.Z);
    }
}

/// <summary>Lights the dot of the paged roller's current page.</summary>
public sealed class MenuWidgetsPageDots : Component
{
    public PagedHorizontalRoller? roller;
    public SpriteRenderer[] dots = Array.Empty<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (!roller.IsAlive()) return;
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < dots.Length; i++)
        {
            bool on = i == roller!.currentPageIndex;
            var goal = on ? (Color)MenuTheme.Confirm : ((Color)MenuTheme.TextMuted).WithAlpha(0.45f);
            // Covers a share of the remaining way that depends on the time passed, so the pace
            // does not change with the frame rate: about 18 % in a frame of 1/60 second, and
            // nothing when no time has passed. The size below is eased by the same share.
            dots[i].color = Color.Lerp(dots[i].color, goal, 1f - MathF.Exp(-dt * 12f));
            float s = MathEx.Lerp(dots[i].transform.localScale.X, on ? 1.25f : 1f, 1f - MathF.Exp(-dt * 12f));
            dots[i].transform.localScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>Moves its object to and fro along x around a centre.</summary>
public sealed class MenuWidgetsWanderer : Component
{
    public Vector3 centre;
    public float reach = 40f;
    /// <summary>
    /// Seconds for one full swing to both sides. It must not be 0, as Update divides by it.
    /// </summary>
    public float period = 3f;

    protected override void Update()
    {
        // After 0.75 seconds of a 3-second period the angle is a quarter turn, so x is the full
        // reach of 40. The position is worked out afresh from the centre in each frame, so no
        // rounding error builds up.
        float x = MathF.Sin(Time.time * 2f * MathF.PI / period) * reach;
        transform.localPosition = centre + new Vector3(x, 0f, 0f);
    }
}

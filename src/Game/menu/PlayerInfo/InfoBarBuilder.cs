/*
 * Assembles the menu's top bar entirely in code: one root object holding the strip, the back and
 * daily-task buttons, and groups for the car, level, fuel and currencies. Build creates the
 * pictures, texts and colliders and hands references to the display components, to InfoBar, which
 * the buttons call, and to InfoBarSpacer, which receives the movable pieces and their lengths. The
 * root stays inactive while this wiring goes on and is switched on as the last step. After that
 * the displays change the numbers and bars, and LevelStarNumber copies the counting level into the
 * star. PicturesAhead can be run earlier to prepare the icons that Build asks for.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>Builds the info bar in the menu style across the top of the 768-unit-high menu camera.</summary>
public static class InfoBarBuilder
{
    /// <summary>
    /// The bar covers the top 92 units of the screen, y 292 to 384, and its children are placed
    /// around its middle line, so their local y runs from -46 to 46.
    /// </summary>
    public const float Height = 92f;
    private const int LevelStarSize = 54, LevelGlowSize = 90, FuelIconSize = 30, CurrencyIconSize = 30, InfinitySize = 60;
    private const float FuelBarLeft = 10f, FuelBarWidth = 48f;

    /// <summary>The bar's icons, as steps for painting ahead (the bar is on the first screen).</summary>
    internal static IEnumerable<Action> PicturesAhead()
    {
        // Each step is a delegate, so enumerating the sequence draws nothing; the work happens
        // when the caller invokes a step. The sizes and colours have to stay the same as those
        // Build passes, or a picture would be prepared that the bar does not use.
        yield return static () => MenuSprites.StarSprite(LevelStarSize);
        yield return static () => MenuSprites.GlowSprite(LevelGlowSize, MenuSprites.CashColor, 0);
        yield return static () => MenuSprites.FuelSprite(FuelIconSize);
        yield return static () => MenuSprites.InfinitySprite(InfinitySize);
        yield return static () => MenuSprites.CoinSprite(CurrencyIconSize);
        yield return static () => MenuSprites.GemSprite(CurrencyIconSize);
    }
    /// <summary>
    /// Half the camera's height: the screen runs from -384 to 384.
    /// </summary>
    public const int CameraSize = 384;
    public const float FuelMinLength = 150f;
    public const float CarMinLength = 220f;
    public const float EndDividerInset = 370f;
    public const float EndDividerMaxRatioOffset = 36f;

    private static string T(string id) => LocalizationManager.GetText(id);

    /// <summary>
    /// A complete bar under <paramref name="parent"/> with its top at the top of the screen. It initialises (and starts
    /// following the player record) when its object first becomes active in a scene.
    /// </summary>
    public static InfoBar Build(Transform parent, int order = 200)
    {
        // Half the visible width, so -w and w are the screen's left and right edges. With a
        // UIRange of 1.75, w is 672, the start divider lands at -512 and the end divider at 302.
        float w = Device.UIRange * CameraSize;
        var root = new SceneObject("InfoBar") { layer = parent.gameObject.layer };
        // Inactive until the wiring is finished, because Awake may run only once the references
        // are in place. AnimatedProgressBar, for one, marks itself initialised even when it has no
        // bar yet; its remembered size would then stay zero and the experience bar would be drawn
        // with no width.
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        root.transform.localPosition = new Vector3(0f, CameraSize - Height / 2f, MenuLayout.BarDepth);
        var tr = root.transform;

        // The strip: a panel whose rounded top lies above the screen, with a lit rule along its lower edge.
        int stripW = (int)MathF.Ceiling(2f * w) + 60;
        // The panel is 116 high and centred 12 up, so it spans -46 to 70: its lower edge meets the
        // bar's lower edge and the top 24 units, with the rounded corners, lie off the screen.
        MenuTheme.AddSprite(tr, MenuTheme.PanelSprite(stripW, (int)Height + 24, 18), new Vector3(0f, 12f, 1f), order, "Strip");
        var rule = MenuTheme.AddSprite(tr, MenuTheme.PillSprite((int)(2f * w) - 24, 3, MenuTheme.Confirm), new Vector3(0f, -Height / 2f + 1f, 0.5f), order + 1, "Rule");
        rule.color = Color.white.WithAlpha(0.5f);

        var bar = root.AddComponent<InfoBar>();

        // Back button and, beside it, the daily-task button (the task window binds it).
        var back = MenuFactory.Button<MenuButton>(tr, "", ButtonStyle.Neutral, 64, 60, new Vector3(-w + 44f, 0f, 0f), bar, nameof(InfoBar.BackAction), order + 2, "Back");
        back.gameObject.AddComponent<MenuButtonActionName>();
        Chevron(back.transform, order + 4);
        bar.backButton = back.gameObject;

        var daily = MenuFactory.Button<MenuButton>(tr, "", ButtonStyle.Neutral, 64, 60, new Vector3(-w + 116f, 0f, 0f), name: "DailyTasks", order: order + 2);
        Checklist(daily.transform, order + 4);
        bar.dailyTasks = daily.gameObject;

        var spacer = root.AddComponent<InfoBarSpacer>();
        bar.spacer = spacer;
        spacer.cameraSize = CameraSize;
        spacer.minLength = 300f;
        spacer.carMinLength = CarMinLength;
        spacer.fuelMinLength = FuelMinLength;
        spacer.endDividerMaxRatioOffset = EndDividerMaxRatioOffset;
        // The daily-task button ends at -w + 148, which leaves 12 units before this divider.
        spacer.startDivider = Divider(tr, -w + 160f, order + 2, "StartDivider");
        spacer.endDivider = Divider(tr, w - EndDividerInset, order + 2, "EndDivider");
        // The two inner dividers, like the car, level and fuel groups, are created at x 0 on top
        // of each other; their places along the bar are not decided here, and the spacer gets
        // their transforms.
        spacer.divider1 = Divider(tr, 0f, order + 2, "Divider1");
        spacer.divider2 = Divider(tr, 0f, order + 2, "Divider2");

        // The car group: the tier's badge, the vehicle's name and its rating; pressed, the garage.
        var car = Group(tr, "CarGroup");
        spacer.carGroup = car;
        var carButton = car.gameObject.AddComponent<BoxCollider>();
        carButton.size = new Vector3(CarMinLength, Height - 12f, 2f);
        spacer.carCollider = carButton;
        var display = car.gameObject.AddComponent<CarInfoDisplay>();
        car.gameObject.AddComponent<MenuButton>().Configure(display, nameof(CarInfoDisplay.PressedAction));
        // The first tier's icon serves only to work out the scale. That scale stays on the
        // transform after the sprite is cleared, so it also applies to a badge set later unless
        // the scale is set again.
        var tierIcon = MenuSprites.Instance.GetTierIcon(1);
        // The contents are measured from the left end of a group 220 wide: the badge is centred at
        // -76 and the two texts start at -44. A change to CarMinLength moves them all together.
        display.tierPic = MenuTheme.AddSprite(car, tierIcon, new Vector3(-CarMinLength / 2f + 34f, 0f, 0f), order + 4, "TierPic");
        float tierScale = MenuSprites.FitScale(tierIcon, 50f);
        display.tierPic.transform.localScale = new Vector3(tierScale, tierScale, 1f);
        // No badge until a vehicle is shown.
        display.tierPic.sprite = null;
        display.carNameDisplay = MenuTheme.AddText(car, "", TextRole.Button, new Vector3(-CarMinLength / 2f + 66f, 13f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 4, "CarName");
        display.carNameDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        display.rankDisplay = MenuTheme.AddText(car, "", TextRole.Button, new Vector3(-CarMinLength / 2f + 66f, -17f, 0f), MenuTheme.Lighten(MenuTheme.Confirm, 0.2f), TextAnchor.MiddleLeft, order + 4, "CarRank");
        display.rankDisplay.transform.localScale = new Vector3(0.72f, 0.72f, 1f);
        bar.carDisplay = display;

        // The level group: the star with the number, the level text and the experience bar.
        var level = Group(tr, "LevelGroup");
        spacer.levelGroup = level;
        var star = MenuTheme.AddSprite(level, MenuSprites.StarSprite(LevelStarSize), new Vector3(-66f, 0f, 0f), order + 3, "Star");
        var starGlow = MenuTheme.AddSprite(level, MenuSprites.GlowSprite(LevelGlowSize, MenuSprites.CashColor, 0), new Vector3(-66f, 0f, 0.2f), order + 2, "StarGlow");
        starGlow.color = Color.white.WithAlpha(0.35f);
        // This counter is not given to LevelDisplay; LevelStarNumber, added at the end of this
        // group, writes it.
        var starNumber = level.gameObject.AddComponent<AnimatedDisplay>();
        starNumber.display = MenuTheme.AddText(star.transform, "", TextRole.Button, new Vector3(0f, -2f, -0.1f), MenuTheme.TextOnAccent, order: order + 5, name: "StarNumber");
        starNumber.display.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        var levelDisplay = level.gameObject.AddComponent<LevelDisplay>();
        var lv = new SceneObject("LevelText") { layer = root.layer };
        lv.transform.SetParent(level, false);
        var lvDisplay = lv.AddComponent<AnimatedDisplayLv>();
        // The text is a child of the level group and not of LevelText, so moving the object that
        // carries the counter does not move the text.
        lvDisplay.display = MenuTheme.AddText(level, "", TextRole.Button, new Vector3(-30f, 14f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 4, "Level");
        lvDisplay.display.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        levelDisplay.display = lvDisplay;
        const float barW = 112f;
        // The frame starts 3 units left of the fill and is 6 wider, so a margin of 3 shows at both
        // ends: frame -33 to 85, full bar -30 to 82.
        UIRect.Create(level, new Vector2(barW + 6f, 16f), MenuTheme.NightDeep, new Vector3(-33f, -16f, 0.2f), 0f, order + 3, "XpFrame");
        var anchor = new SceneObject("XpAnchor") { layer = root.layer };
        anchor.transform.SetParent(level, false);
        anchor.transform.localPosition = new Vector3(-30f, -16f, 0f);
        // The fill's left end must lie on the anchor's origin. AnimatedProgressBar multiplies both
        // width and x by the value, which keeps that end still: at 0.25 the width is 28 and the
        // centre 14, so the fill spans 0 to 28. The size and position given here are what it
        // remembers as full.
        var fill = UIRect.Create(anchor.transform, new Vector2(barW, 10f), MenuTheme.Positive, new Vector3(barW / 2f, 0f, 0f), 0.5f, order + 4, "XpFill");
        var xp = anchor.AddComponent<AnimatedProgressBar>();
        xp.bar = fill;
        levelDisplay.bar = xp;
        bar.levelDisplay = levelDisplay;
        level.gameObject.AddComponent<LevelStarNumber>().Bind(lvDisplay, starNumber);

        // The fuel group: the drop with the fuel held and the tank's bars (or the infinity sign), the countdown to the
        // next free unit under them (the word "fuel" while the tank is full); pressed, the mechanic's fuel.
        var fuel = Group(tr, "FuelGroup");
        spacer.fuelGroup = fuel;
        var fuelBg = UIRect.Create(fuel, new Vector2(FuelMinLength - 24f, 66f), MenuTheme.Neutral, new Vector3(0f, 0f, 0.5f), 0.5f, order + 2, "FuelBg");
        fuelBg.size = new Vector2(FuelMinLength - 24f, 66f);
        spacer.fuelBg = fuelBg.transform;
        var fuelBox = fuel.gameObject.AddComponent<BoxCollider>();
        fuelBox.size = new Vector3(FuelMinLength, Height - 12f, 2f);
        spacer.fuelCollider = fuelBox;
        var gauge = fuel.gameObject.AddComponent<FuelDisplay>();
        fuel.gameObject.AddComponent<MenuButton>().Configure(gauge, nameof(FuelDisplay.PressedAction));
        MenuTheme.AddSprite(fuel, MenuSprites.FuelSprite(FuelIconSize), new Vector3(-50f, 11f, 0f), order + 4, "FuelIcon");
        gauge.countDisplay = MenuTheme.AddText(fuel, "", TextRole.Button, new Vector3(-32f, 12f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 4, "FuelAmount");
        gauge.countDisplay.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        // The bars: the red one (the fuel held) behind the orange one (what stays), in a dark frame.
        var bars = new SceneObject("FuelBars") { layer = root.layer };
        bars.transform.SetParent(fuel, false);
        bars.transform.localPosition = new Vector3(FuelBarLeft, 12f, 0f);
        // The frame spans 7 to 61 in the group, just inside the background's right end at 63. A
        // wider bar needs a larger FuelMinLength or a smaller FuelBarLeft.
        UIRect.Create(bars.transform, new Vector2(FuelBarWidth + 6f, 16f), MenuTheme.NightDeep, new Vector3(FuelBarWidth / 2f, 0f, 0.3f), 0.5f, order + 3, "FuelBarFrame");
        // Both bars share the same left end and full width, so red is seen only where it reaches
        // beyond orange.
        gauge.rogressBarRed = FuelBar(bars.transform, "FuelBarRed", MenuTheme.Decline, 0.2f, order + 4);
        gauge.rogressBarOrange = FuelBar(bars.transform, "FuelBarOrange", MenuTheme.Confirm, 0.1f, order + 5);
        gauge.progressBar = bars;
        var infinity = MenuTheme.AddSprite(fuel, MenuSprites.InfinitySprite(InfinitySize), new Vector3(12f, 11f, 0f), order + 4, "Infinity");
        gauge.infinityPic = infinity.gameObject;
        // The sign overlaps the place of the tank's bars, so it starts hidden; the gauge holds
        // both objects and can swap them.
        infinity.gameObject.SetActive(false);
        gauge.particles = Sparkle(fuel, new Vector3(-50f, 11f, -1f), order + 6);
        var countdown = MenuTheme.AddText(fuel, "", TextRole.Small, new Vector3(0f, -19f, 0f), MenuTheme.Lighten(MenuTheme.Confirm, 0.3f), TextAnchor.MiddleCenter, order + 4, "FuelCountdown");
        countdown.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var timerLabel = countdown.gameObject.AddComponent<FuelCountdownDisplay>();
        timerLabel.display = countdown;
        bar.fuelCountdown = timerLabel;
        // Label and countdown occupy the same spot and must not both show text. The countdown
        // starts empty, so the word alone is visible at first; InfoBar receives both.
        var fuelLabel = MenuTheme.AddText(fuel, T("fuel"), TextRole.Small, new Vector3(0f, -19f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleCenter, order + 4, "FuelLabel");
        fuelLabel.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        bar.fuelLabel = fuelLabel;
        bar.fuelDisplay = gauge;

        // The currencies, anchored at the right edge of the screen, and the shop buttons.
        var right = Group(tr, "Currencies");
        right.localPosition = new Vector3(w, 0f, 0f);
        // Anchored by its right end at the screen's edge, so a change of width moves only the left
        // end.
        var bg = UIRect.Create(right, new Vector2(100f, Height - 22f), MenuTheme.NightDeep, new Vector3(0f, 0f, 0.6f), 1f, order + 1, "CurrencyBg");
        bg.color = Color.white.WithAlpha(0.6f);
        spacer.currencyBG = bg.transform;
        spacer.currencyBackgroundWidth = 100f;
        var currencyBox = right.gameObject.AddComponent<BoxCollider>();
        currencyBox.size = new Vector3(100f, Height - 12f, 1f);
        spacer.currencyCollider = currencyBox;
        // The whole currency area and both shop buttons lead to the same ShopAction.
        right.gameObject.AddComponent<MenuButton>().Configure(bar, nameof(InfoBar.ShopAction));

        var funds = right.gameObject.AddComponent<FundsDisplay>();
        spacer.currencyPadding = 22f;
        // Each row is built at the screen's right edge with its icon and amount to the right of
        // it, so it has to be moved left to be seen. The spacer gets the row's transform for this,
        // while the counter goes straight into FundsDisplay.
        spacer.cashCurrency = Currency(right, MenuSprites.CoinSprite(CurrencyIconSize), 19f, MenuSprites.CashColor, order, out funds.cashDisplay);
        spacer.premiumCurrency = Currency(right, MenuSprites.GemSprite(CurrencyIconSize), -19f, MenuSprites.PremiumColor, order, out funds.premiumDisplay);
        spacer.premiumCurrencyWidth = 150f;
        bar.fundsDisplay = funds;

        // The short button covers -67 to -13 and the normal one -126 to -14. They overlap, so only
        // one should be visible at a time; both are left active here and passed to the spacer. The
        // lengths 70 and 130 reach slightly past each button's left end.
        var shortShop = MenuFactory.Button<MenuButton>(right, "+", ButtonStyle.Confirm, 54, 56, new Vector3(-40f, 0f, -1f), bar, nameof(InfoBar.ShopAction), order + 3, "ShortShop");
        // Relies on the factory naming the text child "Caption"; under another name the lookup
        // would fail here.
        shortShop.transform.Find("Caption")!.localScale = new Vector3(1.4f, 1.4f, 1f);
        spacer.shortShopButton = shortShop.gameObject;
        spacer.shortShopButtonLength = 70f;
        var normalShop = MenuFactory.Button<MenuButton>(right, T("shop"), ButtonStyle.Confirm, 112, 56, new Vector3(-70f, 0f, -1f), bar, nameof(InfoBar.ShopAction), order + 3, "NormalShop");
        spacer.normalShopButton = normalShop.gameObject;
        spacer.normalShopButtonLength = 130f;
        // Must stay after all the assignments above. If the parent is already active in a scene,
        // the bar initialises during this call, so anything a caller sets on the returned bar
        // comes after that.
        root.SetActive(true);
        return bar;
    }

    // One of the fuel bars: a canvas bar growing from the frame's left end.
    private static ProgressBarCanvas FuelBar(Transform parent, string name, Color32 color, float z, int order)
    {
        var anchor = new SceneObject(name) { layer = parent.gameObject.layer };
        anchor.transform.SetParent(parent, false);
        anchor.transform.localPosition = new Vector3(0f, 0f, z);
        var rect = UIRect.Create(anchor.transform, new Vector2(FuelBarWidth, 10f), color, new Vector3(FuelBarWidth / 2f, 0f, 0f), 0.5f, order, "Fill");
        var canvas = anchor.AddComponent<ProgressBarCanvas>();
        canvas.mainBar = rect;
        // Needs mainBar to be set, with its full size and position, before it is called.
        canvas.Init();
        return canvas;
    }

    // The sparks that rise from the drop when fuel comes in.
    private static ParticleEmitter Sparkle(Transform parent, Vector3 at, int order)
    {
        var sparks = new SceneObject("FuelSparkle") { layer = parent.gameObject.layer };
        sparks.transform.SetParent(parent, false);
        sparks.transform.localPosition = at;
        sparks.AddComponent<MeshFilter>();
        sparks.AddComponent<MeshRenderer>().sortingOrder = order;
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // With no start on awake, no looping and a rate of 0, the emitter gives off nothing by
        // itself; sparks appear only when the holder of the returned emitter asks for them.
        emitter.playOnAwake = false;
        emitter.looping = false;
        emitter.rate = 0f;
        emitter.lifetimeMin = 0.35f;
        emitter.lifetimeMax = 0.8f;
        emitter.speedMin = 40f;
        emitter.speedMax = 120f;
        emitter.sizeMin = 4f;
        emitter.sizeMax = 10f;
        emitter.spreadAngle = 70f;
        // Pulls the sparks back within their short life: one going straight up at 40 stops after
        // about 0.44 seconds and then sinks, while one at 120 is still rising when it ends at 0.8.
        emitter.gravity = new Vector3(0f, -90f, 0f);
        emitter.startColor = MenuTheme.Lighten(MenuTheme.Confirm, 0.35f);
        emitter.colorOverLife = ColorGradient.FadeOut(Color.white);
        sparks.AddComponent<ParticleQuads>();
        return emitter;
    }

    /// <summary>
    /// The layer is copied from the parent explicitly, as for the other objects created directly in
    /// this class, so that the bar stays on the layer of the object passed to Build.
    /// </summary>
    private static Transform Group(Transform parent, string name)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        return o.transform;
    }

    private static Transform Divider(Transform parent, float x, int order, string name)
    {
        var sr = MenuTheme.AddSprite(parent, MenuTheme.PillSprite(3, 54, MenuTheme.PanelEdge), new Vector3(x, 0f, 0f), order, name);
        sr.color = Color.white.WithAlpha(0.8f);
        return sr.transform;
    }

    private static Transform Currency(Transform parent, Sprite icon, float y, Color32 tint, int order, out AnimatedDisplay? counter)
    {
        var g = Group(parent, "Currency");
        g.localPosition = new Vector3(0f, y, 0f);
        MenuTheme.AddSprite(g, icon, new Vector3(14f, 0f, 0f), order + 4, "Icon");
        var d = g.gameObject.AddComponent<AnimatedDisplay>();
        // The starting "0" matters: the counter's value is also 0, and SetAnimated returns without
        // writing when the new value equals the current one, so an empty text would stay empty for
        // a player with no funds.
        d.display = MenuTheme.AddText(g, "0", TextRole.Button, new Vector3(36f, 0f, 0f), MenuTheme.Lighten(tint, 0.55f), TextAnchor.MiddleLeft, order + 4, "Amount");
        d.display.transform.localScale = new Vector3(0.86f, 0.86f, 1f);
        counter = d;
        return g;
    }

    // A back arrow from two strokes.
    private static void Chevron(Transform t, int order)
    {
        for (int i = 0; i < 2; i++)
        {
            // The strokes lean opposite ways and their left ends meet near x -10, at y -1.5 and
            // 1.5, which gives a tip pointing left. Changing the length or the 7-unit offset alone
            // opens or crosses the tip.
            var s = MenuTheme.AddSprite(t, MenuTheme.PillSprite(24, 7, MenuTheme.Text), new Vector3(-2f, i == 0 ? 7f : -7f, -0.2f), order, "Stroke" + i);
            s.transform.localEulerAngles = new Vector3(0f, 0f, i == 0 ? 45f : -45f);
        }
    }

    // Three lines with a tick beside the first.
    private static void Checklist(Transform t, int order)
    {
        for (int i = 0; i < 3; i++)
        {
            // Rows lie at y 11, 0 and -11. The first is drawn as done, with a muted line and a dot
            // in the positive colour.
            MenuTheme.AddSprite(t, MenuTheme.PillSprite(22, 5, i == 0 ? MenuTheme.TextMuted : MenuTheme.Text), new Vector3(7f, 11f - i * 11f, -0.2f), order, "Line" + i);
            MenuTheme.AddSprite(t, MenuTheme.DiscSprite(7, i == 0 ? MenuTheme.Positive : MenuTheme.PanelEdge), new Vector3(-13f, 11f - i * 11f, -0.2f), order, "Dot" + i);
        }
    }
}

/// <summary>Keeps the star's number equal to the level text's number while it counts.</summary>
public sealed class LevelStarNumber : Component
{
    public AnimatedDisplayLv? source;
    public AnimatedDisplay? star;
    /// <summary>
    /// Forces the first copy. Both counters start at 0, so comparing values alone would leave the
    /// star blank while the level's value is still 0.
    /// </summary>
    private bool shown;

    public void Bind(AnimatedDisplayLv s, AnimatedDisplay n)
    {
        source = s;
        star = n;
    }

    protected override void LateUpdate()
    {
        // LateUpdate runs after the frame's Update calls, so the star takes the number counted in
        // this same frame. Only a changed number is written, and SetImmediate keeps the star's own
        // counting off. Going from 4 to 6, the star shows 5 from halfway, just as the text does.
        if (source == null || star == null || (shown && star.val == source.val)) return;
        shown = true;
        star.SetImmediate(source.val);
    }
}

/// <summary>Small helpers for buttons built without a face.</summary>
public static class MenuButtonSetup
{
    /// <summary>
    /// For an object that carries its own collider and pictures. The method is stored by name and
    /// not checked here, so callers pass nameof to keep it in step with renames; the button is
    /// returned for chaining.
    /// </summary>
    public static MenuButton Configure(this MenuButton b, Component control, string method)
    {
        b.control = control;
        b.methodToCall = method;
        return b;
    }
}

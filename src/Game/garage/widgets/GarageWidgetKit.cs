/*
 * Paints the garage's small pictures and assembles its widgets from them: stat rows, the rating,
 * upgrade buttons, the delivery countdown and its arrow. Each painter maps a point (u, v),
 * measured from the picture's centre with v upwards, to a colour, and goes through
 * MenuSprites.Cached under a key holding its parameters; a new parameter must join the key, or
 * different pictures would share one entry. Each builder makes an anchor under the parent, adds
 * the widget's component, then creates the children and stores them in the component's fields.
 * Larger builders call smaller ones. Changing state is left to the components, so what is built
 * here starts empty or hidden until they are given values.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Garage;

/// <summary>The garage widgets' own pictures, painted in the menu theme.</summary>
public static class GarageArt
{
    /// <summary>A solid arrow pointing right (rotated to point up or down).</summary>
    public static Sprite ArrowSprite(int size) => MenuSprites.Cached($"garage_arrow:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_arrow",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // A head from x 0 to 0.9 and a shaft behind it.
            bool head = u >= -0.05f && u <= 0.9f && MathF.Abs(v) <= (0.9f - u) * 0.85f;
            // The shaft runs on to u 0 while the head starts at -0.05, so the two overlap and
            // leave no seam. The head's half height falls from about 0.81 at its back to 0 at u
            // 0.9, well over the shaft's 0.26.
            bool shaft = u >= -0.85f && u < 0f && MathF.Abs(v) <= 0.26f;
            return head || shaft ? Color.white : Color.clear;
        }), 2f, "garage_arrow"));

    /// <summary>A clock face with two hands.</summary>
    public static Sprite ClockSprite(int size) => MenuSprites.Cached($"garage_clock:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_clock",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // The distance from the centre picks the zone, tested from the outside in: clear
            // beyond 0.95, the rim down to 0.78, the face within.
            float d = MathF.Sqrt(u * u + v * v);
            if (d > 0.95f) return Color.clear;
            if (d > 0.78f) return MenuTheme.Lighten(MenuTheme.Confirm, 0.15f);
            Color c = MenuTheme.Text;
            // The long hand points up to 0.58 and the short one right to 0.42, so the clock reads
            // three. Both end short of the rim at 0.78 and start 0.08 behind the centre, where the
            // hub of radius 0.12 covers the joint.
            bool hand = (MathF.Abs(u) < 0.09f && v > -0.08f && v < 0.58f) || (MathF.Abs(v) < 0.09f && u > -0.08f && u < 0.42f);
            if (hand || d < 0.12f) c = MenuTheme.NightDeep;
            return c;
        }), 2f, "garage_clock"));

    /// <summary>A vehicle seen from the side: body, cabin with its window, two wheels.</summary>
    public static Sprite CarSprite(int size) => MenuSprites.Cached($"garage_car:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_car",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // Wheels.
            for (int i = 0; i < 2; i++)
            {
                // The wheels are tested before the body because the first match returns: that puts
                // them in front of it. Within a wheel the hub (0.1) must likewise come before the
                // tyre (0.22).
                float wx = i == 0 ? -0.52f : 0.55f;
                float dx = u - wx, dy = v + 0.22f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 0.1f) return new Color(0.75f, 0.78f, 0.82f);
                if (d < 0.22f) return MenuTheme.NightDeep;
            }
            Color paint = MenuTheme.Confirm;
            // Body: a low box with rounded ends.
            float bx = MathF.Abs(u) - 0.78f, by = MathF.Abs(v + 0.05f) - 0.14f;
            // Signed distance to a box of half size 0.78 by 0.14 centred at v -0.05: the root
            // measures points outside, the last term is negative inside. Accepting up to 0.08
            // grows the box and rounds its corners, so it spans u -0.86 to 0.86 and v -0.27 to
            // 0.17. At (0.85, 0.14) bx is 0.07 and by 0.05, a distance of about 0.086: just
            // outside the rounded corner.
            float body = MathF.Sqrt(MathF.Max(bx, 0f) * MathF.Max(bx, 0f) + MathF.Max(by, 0f) * MathF.Max(by, 0f)) + MathF.Min(MathF.Max(bx, by), 0f);
            // Darker below, lighter above. Over the body's height the blend only runs from 0.33 to
            // 0.77, so neither end colour is reached in full.
            if (body < 0.08f) return Color.Lerp(MenuTheme.Scale(paint, 0.7f), MenuTheme.Lighten(paint, 0.15f), Math.Clamp(v + 0.6f, 0f, 1f));
            // Cabin: a trapezoid over the body, its window inside.
            if (v > 0.09f && v < 0.42f)
            {
                // t goes from 0 at the cabin's foot to 1 at the roof, drawing the sides in from
                // -0.42 and 0.3 to -0.2 and 0.18. The foot at v 0.09 lies below the body's top at
                // 0.17, which has already been painted, so no gap shows between them.
                float t = (v - 0.09f) / 0.33f;
                float l = -0.42f + 0.22f * t, r = 0.3f - 0.12f * t;
                if (u > l && u < r)
                {
                    // The window keeps a frame of 0.06 at both sides and under the roof, and a
                    // pillar 0.06 wide at u -0.02 splits it in two.
                    bool glass = v < 0.36f && u > l + 0.06f && u < r - 0.06f && MathF.Abs(u + 0.02f) > 0.03f;
                    return glass ? new Color(0.45f, 0.62f, 0.8f) : MenuTheme.Scale(paint, 0.8f);
                }
            }
            return Color.clear;
        }), 2f, "garage_car"));

    /// <summary>
    /// One stage pip, <paramref name="size"/> units wide and under half as high: filled (owned), a ring (the next
    /// stage, affordable) or dim (other). Light on both the plain and the chosen button.
    /// </summary>
    public static Sprite PipSprite(int size, int kind) => MenuSprites.Cached($"garage_pip:{size}:{kind}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_pip_" + kind,
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // A capsule from x -0.56 to 0.56 of radius 0.36.
            float cx = Math.Clamp(u, -0.56f, 0.56f), dx = u - cx;
            // Clamping u gives the nearest point on the capsule's middle line, so d is the signed
            // distance to the edge: 0 on it, -0.36 at the deepest.
            float d = MathF.Sqrt(dx * dx + v * v) - 0.36f;
            if (d > 0f) return Color.clear;
            Color light = Color.Lerp(new Color(0.82f, 0.85f, 0.9f), Color.white, Math.Clamp(0.5f + v, 0f, 1f));
            Color dim = ((Color)MenuTheme.NightDeep).WithAlpha(0.85f);
            // The rings are bands of d measured inwards from the edge, 0.13 wide for kind 1 and
            // 0.06 for the rest. At u 0, v 0.25, d is -0.11: light for kind 1, but already the dim
            // middle for kind 2.
            return kind switch
            {
                0 => light,
                1 => d > -0.13f ? light : dim,
                _ => d > -0.06f ? ((Color)MenuTheme.PanelEdge).WithAlpha(0.9f) : dim,
            };
        }), 2f, "garage_pip_" + kind));
}

/// <summary>Builds the garage widgets in the menu theme.</summary>
public static class GarageWidgetKit
{
    /// <summary>
    /// Rows are centred on their anchor, so their content starts at -RowWidth / 2, which is -170.
    /// The bar takes the first 200 units, and the change group uses what is left to its right.
    /// </summary>
    public const int RowWidth = 340;
    public const float BarWidth = 200f;

    private static string T(string id) => LocalizationManager.GetText(id);

    private static Transform Anchor(Transform parent, string name, Vector3 at)
    {
        // The child takes its parent's layer, so a widget is drawn with the menu it is built into.
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>A bar of three strips growing from its left end: the change strips behind the main one.</summary>
    public static ColoredBar Bar(Transform parent, Vector3 at, float width, int order)
    {
        var root = Anchor(parent, "Bar", at);
        UIRect.Create(root, new Vector2(width + 6f, 14f), MenuTheme.NightDeep, new Vector3(width / 2f, 0f, 0.3f), 0.5f, order, "Track");
        // The strip's anchor sits at the bar's left end and its fill is centred half a width to
        // the right. Scaling the anchor along x therefore moves only the right end; scaling the
        // fill itself would shrink it from both sides.
        Transform Strip(string name, Color32 color, float z, int o)
        {
            var a = Anchor(root, name, new Vector3(0f, 0f, z));
            UIRect.Create(a, new Vector2(width, 8f), color, new Vector3(width / 2f, 0f, 0f), 0.5f, o, "Fill");
            return a;
        }
        var bar = root.gameObject.AddComponent<ColoredBar>();
        // Draw order and depth agree: track, gain, loss, main, from back to front. A gain or loss
        // strip shows only where it reaches past the strips in front of it.
        bar.secondaryBar = Strip("Gain", MenuTheme.Positive, 0.2f, order + 1);
        bar.tertiaryBar = Strip("Loss", MenuTheme.Decline, 0.1f, order + 2);
        bar.mainBar = Strip("Main", MenuTheme.Text, 0f, order + 3);
        // Keep this after the three assignments: until then the bar has no strips to work on.
        bar.Init();
        return bar;
    }

    /// <summary>One stat row: its name, its value, the change with its arrow, and the bar under them.</summary>
    public static ChangeableStatDisplay StatRow(Transform parent, string labelId, bool lowerIsBetter, Vector3 at, int order = 20)
    {
        var root = Anchor(parent, labelId, at);
        var d = root.gameObject.AddComponent<ChangeableStatDisplay>();
        float left = -RowWidth / 2f;
        // The label may take 110 of the bar's 200 units; the value is right-aligned to the bar's
        // end and grows leftwards into the other 90.
        d.labelDisplay = MenuFactory.FitCaption(MenuTheme.AddText(root, T(labelId), TextRole.Small, new Vector3(left, 12f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order, "Label"), 110f);
        d.valueDisplay = MenuTheme.AddText(root, "", TextRole.Button, new Vector3(left + BarWidth, 12f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, order, "Value");
        d.valueDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var change = Anchor(root, "Change", new Vector3(left + BarWidth + 14f, 0f, 0f));
        d.changeGroup = change.gameObject;
        var arrow = MenuTheme.AddSprite(change, GarageArt.ArrowSprite(16), new Vector3(10f, 2f, 0f), order + 1, "Arrow");
        arrow.transform.localScale = new Vector3(MenuSprites.FitScale(arrow.sprite!, 16f), MenuSprites.FitScale(arrow.sprite!, 16f), 1f);
        d.changeArrowRenderer = arrow;
        d.diffDisplay = MenuTheme.AddText(change, "", TextRole.Button, new Vector3(24f, 2f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order, "Diff");
        d.diffDisplay.transform.localScale = new Vector3(0.72f, 0.72f, 1f);
        // Fitted once the text has its final scale, as the width it takes up depends on that.
        MenuFactory.FitCaption(d.diffDisplay, 90f);
        // Both fields hold the same text, so whatever is written through one replaces what the
        // other wrote.
        d.changeDisplay = d.diffDisplay;
        d.bar = Bar(root, new Vector3(left, -10f, 0f), BarWidth, order);
        d.lowerIsBetter = lowerIsBetter;
        // Hidden at first, so a row without a comparison shows just its name, value and bar.
        change.gameObject.SetActive(false);
        return d;
    }

    /// <summary>The rating: the number in a pulsing group and, beside it, "→ new".</summary>
    public static RatingDisplay Rating(Transform parent, Vector3 at, int order = 20)
    {
        var root = Anchor(parent, "Rating", at);
        var r = root.gameObject.AddComponent<RatingDisplay>();
        var caption = MenuTheme.AddText(root, T("stat_rating"), TextRole.Small, new Vector3(-RowWidth / 2f, 0f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, order, "Caption");
        MenuFactory.FitCaption(caption, 120f);
        var group = Anchor(root, "Pulse", new Vector3(36f, 0f, 0f));
        r.displayGroup = group;
        r.display = MenuTheme.AddText(group, "", TextRole.Heading, Vector3.Zero, MenuTheme.Lighten(MenuTheme.Confirm, 0.1f), TextAnchor.MiddleCenter, order + 1, "Value");
        // This group shares the number's position but is its sibling, not its child, so the pulse
        // moves the number alone and the arrow and new value stay still.
        var after = Anchor(root, "After", new Vector3(36f, 0f, 0f));
        r.upgradeGroup = after.gameObject;
        var arrow = MenuTheme.AddSprite(after, GarageArt.ArrowSprite(18), new Vector3(46f, 0f, 0f), order + 1, "Arrow");
        arrow.color = MenuTheme.Positive;
        arrow.transform.localScale = new Vector3(MenuSprites.FitScale(arrow.sprite!, 18f), MenuSprites.FitScale(arrow.sprite!, 18f), 1f);
        r.toDisplay = MenuTheme.AddText(after, "", TextRole.Heading, new Vector3(98f, 0f, 0f), MenuTheme.Positive, TextAnchor.MiddleCenter, order + 1, "New");
        r.upgradePosition = -34f;
        after.gameObject.SetActive(false);
        return r;
    }

    /// <summary>The four stat rows with the rating above them, for a tier's bounds.</summary>
    public static StatDisplayGroup StatGroup(Transform parent, Vector3 at, int tier, int order = 20)
    {
        var root = Anchor(parent, "Stats", at);
        var g = root.gameObject.AddComponent<StatDisplayGroup>();
        g.ratingDisplay = Rating(root, new Vector3(0f, 110f, 0f), order);
        g.power = StatRow(root, "stat_power", false, new Vector3(0f, 50f, 0f), order);
        // Weight and gearbox are passed as lower-is-better, so for them a falling number is the
        // improvement.
        g.weight = StatRow(root, "stat_weight", true, new Vector3(0f, -10f, 0f), order);
        g.grip = StatRow(root, "stat_grip", false, new Vector3(0f, -70f, 0f), order);
        g.gearbox = StatRow(root, "stat_gearbox", true, new Vector3(0f, -130f, 0f), order);
        // The rows must be in place before the tier's bounds are set on the group.
        g.SetBoundsForTier(tier);
        return g;
    }

    /// <summary>
    /// One upgrade type's button: the type's picture and name, five pips, and the maxed tick on its own round
    /// background; it calls the group's action of its type.
    /// </summary>
    public static UpgradeButton TypeButton(Transform parent, UpgradeButtonGroup group, UpgradeType type, string nameId, Vector3 at, int width, int height, int order = 20)
    {
        // The action is found by name on the group, so a press goes to the group first, not to the
        // screen.
        var b = MenuFactory.Button<UpgradeButton>(parent, "", ButtonStyle.Neutral, width, height, at, group, UpgradeButtonGroup.ActionOf(type), order, type.ToString());
        b.upgradeType = type;
        b.localizedKey = nameId;
        // Face and Caption are names given by the button factory. The ! checks nothing at run
        // time, so renaming either child there breaks this lookup. The factory's centred caption
        // is hidden because the name is drawn separately, above the pips.
        b.bg = b.transform.Find("Face")!.GetComponent<SpriteRenderer>();
        b.transform.Find("Caption")!.gameObject.SetActive(false);
        float left = -width / 2f;
        // The picture is the level 5 one, whatever stage the car has.
        var icon = MenuSprites.GetUpgradeSprite(type, 5);
        var pic = MenuTheme.AddSprite(b.transform, icon, new Vector3(left + 30f, 0f, -0.2f), order + 2, "Icon");
        pic.transform.localScale = new Vector3(MenuSprites.FitScale(icon, 40f), MenuSprites.FitScale(icon, 40f), 1f);
        b.display = MenuFactory.FitCaption(MenuTheme.AddText(b.transform, "", TextRole.Button, new Vector3(left + 58f, 9f, -0.2f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 2, "Name"), width - 120f);
        b.display.transform.localScale = new Vector3(0.78f, 0.78f, 1f);
        // Fitted again because the first fit was made before the scale changed. At width 300 the
        // name gets 180 units, from -92 to 88, and the tick starts at 106.
        MenuFactory.FitCaption(b.display, width - 120f);
        b.filled = GarageArt.PipSprite(26, 0);
        b.borders = GarageArt.PipSprite(26, 1);
        b.empty = GarageArt.PipSprite(26, 2);
        b.indicators = new SpriteRenderer[UpgradeVals.MaxStage];
        // Pips are laid out from left to right by stage, 27 units apart, each starting out as the
        // empty one.
        for (int i = 0; i < b.indicators.Length; i++)
            b.indicators[i] = MenuTheme.AddSprite(b.transform, b.empty, new Vector3(left + 70f + i * 27f, -13f, -0.2f), order + 2, "Pip" + i);
        // left is negative, so -left - 28 lies 28 units in from the right edge. The tick shares
        // that spot, one step further forward.
        var tickBg = MenuTheme.AddSprite(b.transform, MenuTheme.DiscSprite(40, MenuTheme.Scale(MenuTheme.Positive, 0.45f)), new Vector3(-left - 28f, 0f, -0.3f), order + 3, "MaxedBg");
        var tick = MenuTheme.AddSprite(b.transform, MenuSprites.CheckSprite(32), new Vector3(-left - 28f, 0f, -0.4f), order + 4, "Maxed");
        tick.transform.localScale = new Vector3(MenuSprites.FitScale(tick.sprite!, 32f), MenuSprites.FitScale(tick.sprite!, 32f), 1f);
        b.maxedBg = tickBg.gameObject;
        b.maxed = tick.gameObject;
        // The tick's resting scale is its fitted one, not 1, so it is kept for whatever changes
        // the scale later.
        b.initialTickScale = tick.transform.localScale;
        tickBg.gameObject.SetActive(false);
        tick.gameObject.SetActive(false);
        // Last, so that the refresh finds the key, text, pips and tick assigned.
        b.Refresh();
        return b;
    }

    /// <summary>The seven type buttons in the screens' order (Tires, Nitro, Intake, Engine, Gearbox, Turbo, Body), one under another.</summary>
    public static UpgradeButtonGroup TypeButtons(Transform parent, Vector3 at, IUpgradeTypeControl? control, int width = 300, int height = 58, float spacing = 66f, int order = 20)
    {
        var root = Anchor(parent, "UpgradeButtons", at);
        var g = root.gameObject.AddComponent<UpgradeButtonGroup>();
        g.control = control;
        // Both faces are made at the buttons' own size, so swapping them when the choice changes
        // does not resize a button.
        g.selected = MenuTheme.ButtonSprite(width, height, ButtonStyle.Confirm);
        g.normal = MenuTheme.ButtonSprite(width, height, ButtonStyle.Neutral);
        var list = new List<UpgradeButton>();
        for (int i = 0; i < ScreenOrder.Length; i++)
            list.Add(TypeButton(root, g, ScreenOrder[i], NameId(ScreenOrder[i]), new Vector3(0f, -i * spacing, 0f), width, height, order));
        // The array follows ScreenOrder, not the enum's values, so look a button up by its
        // upgradeType and not by casting the type to an index. The buttons refresh while being
        // built, before the group has this array.
        g.buttons = list.ToArray();
        return g;
    }

    /// <summary>The order the screens show the upgrade types in.</summary>
    public static readonly UpgradeType[] ScreenOrder =
        [UpgradeType.Tires, UpgradeType.Nitro, UpgradeType.Intake, UpgradeType.Engine, UpgradeType.Gearbox, UpgradeType.Turbo, UpgradeType.Body];

    /// <summary>The text id of an upgrade type's name.</summary>
    public static string NameId(UpgradeType type) => type switch
    {
        UpgradeType.Engine => "upgr_engine",
        UpgradeType.Turbo => "upgr_turbo",
        UpgradeType.Intake => "upgr_intake",
        UpgradeType.Nitro => "upgr_nitrous",
        UpgradeType.Body => "upgr_body",
        UpgradeType.Tires => "upgr_tire",
        UpgradeType.Gearbox => "upgr_gearbox",
        _ => "",
    };

    /// <summary>A delivery countdown: the clock, the time left and the premium skip button beside it.</summary>
    public static DeliveryButtonGroup DeliveryGroup(Transform parent, Vector3 at, Component? control, int order = 20)
    {
        var root = Anchor(parent, "DeliveryGroup", at);
        var g = root.gameObject.AddComponent<DeliveryButtonGroup>();
        g.control = control;
        UIRect.Create(root, new Vector2(340f, 64f), MenuTheme.NightDeep, new Vector3(0f, 0f, 0.5f), 0.5f, order - 1, "Back").color = Color.white.WithAlpha(0.7f);
        var clock = MenuTheme.AddSprite(root, GarageArt.ClockSprite(30), new Vector3(-148f, 0f, 0f), order + 1, "Clock");
        clock.transform.localScale = new Vector3(MenuSprites.FitScale(clock.sprite!, 30f), MenuSprites.FitScale(clock.sprite!, 30f), 1f);
        // The row is tight: the time may run from -126 to 44, and the skip button, 120 wide around
        // 106, begins at 46. Widening either makes them overlap. The text stays blank until
        // SetDelivery is called.
        g.timeDisplay = MenuFactory.FitCaption(MenuTheme.AddText(root, "", TextRole.Button, new Vector3(-126f, 1f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 1, "Time"), 170f);
        g.timeDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuFactory.FitCaption(g.timeDisplay, 170f);
        // A press calls SkipDeliveryAction on the group, which passes it on by the same name to
        // control, so the owning screen needs a method of that name.
        g.button = PriceButton.Build<PriceButtonScale>(root, CurrencyType.Premium, ButtonStyle.Positive, 120, 50, new Vector3(106f, 0f, -0.2f), g,
            nameof(DeliveryButtonGroup.SkipDeliveryAction), order + 2, "SkipButton");
        return g;
    }

    /// <summary>The instant-delivery arrow: an accent arrow that nudges toward the skip button.</summary>
    public static InstantDeliveryArrow InstantArrow(Transform parent, Vector3 at, int order = 30)
    {
        var root = Anchor(parent, "InstantArrow", at);
        var arrow = MenuTheme.AddSprite(root, GarageArt.ArrowSprite(30), Vector3.Zero, order, "Arrow");
        arrow.color = MenuTheme.Confirm;
        arrow.transform.localScale = new Vector3(MenuSprites.FitScale(arrow.sprite!, 30f), MenuSprites.FitScale(arrow.sprite!, 30f), 1f);
        // The component sits on the root, whose local x it moves between -159 and -149 once
        // started. The x given here therefore only sets where the first move begins, while the y
        // stays.
        return root.gameObject.AddComponent<InstantDeliveryArrow>();
    }
}

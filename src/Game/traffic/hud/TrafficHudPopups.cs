/*
 * Builds the traffic HUD's windows, bubbles and pictograms out of scene objects, with the small
 * components that make them react and move. TrafficHud.Build calls the public builders; each
 * leaves its objects inactive and hands them back as a return value or, for the tutorials, through
 * the HUD controller's fields. Input comes back through HudTapButton, whose delegate leads into
 * PausePopup or SteeringWindow. PictogramMotion and BubblePop run on unscaled time, so they keep
 * moving while the game's time is stopped. Draw order is fixed by the two base orders and small
 * offsets on them.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic HUD's windows: the pause popup (with the options window over it), the steering choice, the end object
/// and the seven bubbles of the first-time steering tutorials, each naming the desktop's keys with a moving pictogram.
/// </summary>
public static class TrafficHudPopups
{
    /// <summary>
    /// Bubbles and the end banner use orders 60 to 65, and the windows 98 (their dimming) to 105. A
    /// window therefore covers an open bubble, and both stay under the options window, which
    /// TrafficHud lifts to 200 and above. Keep new offsets inside these gaps.
    /// </summary>
    public const int OrderBubble = 60, OrderPopup = 100;

    /// <summary>
    /// These sizes set both a button's picture and its touch box. The picture takes them cast to
    /// int, so a fractional value would make the two differ.
    /// </summary>
    private const float ButtonW = 380f, ButtonH = 66f;

    /// <summary>The pause popup: continue, the options, restart and the main menu, each with its key.</summary>
    public static PausePopup BuildPausePopup(Transform root, TrafficGameInterfaceController hud)
    {
        var g = Child(root, "PausePopup", new Vector3(0f, 0f, -1f));
        Dim(g, OrderPopup - 2);
        MenuTheme.AddSprite(g, MenuTheme.PanelSprite(560, 500, 24), Vector3.Zero, OrderPopup, "Panel");
        MenuTheme.AddSprite(g, MenuTheme.PillSprite(480, 5, MenuTheme.Confirm), new Vector3(0f, 246f, 0f), OrderPopup + 1, "Accent");
        Text(g, T("race_paused"), TextRole.Title, new Vector3(0f, 178f, 0f), MenuTheme.Text, 54f, OrderPopup + 2);
        // The component has to exist before the buttons are made, because each button is given one
        // of its methods as a delegate.
        var popup = g.gameObject.AddComponent<PausePopup>();
        popup.hud = hud;
        // The four buttons sit 82 units apart (86, 4, -78, -160), which leaves 16 between faces 66
        // high. The key names passed here are only drawn; nothing in this method reads the
        // keyboard.
        TapButton(g, "PauseContinue", T("pause_resume"), "ENTER", new Vector3(0f, 86f, 0f), ButtonStyle.Confirm, OrderPopup + 2, popup.ContinueAction);
        TapButton(g, "PauseOptions", T("options_title").ToUpperInvariant(), "O", new Vector3(0f, 4f, 0f), ButtonStyle.Neutral, OrderPopup + 2, popup.OptionsAction);
        TapButton(g, "PauseRestart", T("pause_restart"), "R", new Vector3(0f, -78f, 0f), ButtonStyle.Neutral, OrderPopup + 2, popup.ResetAction);
        TapButton(g, "PauseMenu", T("pause_quit"), "Q", new Vector3(0f, -160f, 0f), ButtonStyle.Neutral, OrderPopup + 2, popup.MainMenuAction);
        Text(g, T("race_paused_hint"), TextRole.Small, new Vector3(0f, -224f, 0f), MenuTheme.TextMuted, 15f, OrderPopup + 2);
        g.gameObject.SetActive(false);
        return popup;
    }

    /// <summary>The steering choice: three cards with their pictograms, keys 1 to 3, and the keys each steering uses.</summary>
    public static SteeringWindow BuildSteeringWindow(Transform root, GameController control)
    {
        // This window uses the same sorting orders as the pause popup, so order alone would not
        // put one over the other. Its z of -2 is nearer to the HUD camera, which stands at -10,
        // than the popup's -1.
        var g = Child(root, "SteeringWindow", new Vector3(0f, 0f, -2f));
        Dim(g, OrderPopup - 2);
        MenuTheme.AddSprite(g, MenuTheme.PanelSprite(900, 440, 24), Vector3.Zero, OrderPopup, "Panel");
        MenuTheme.AddSprite(g, MenuTheme.PillSprite(820, 5, MenuTheme.Confirm), new Vector3(0f, 216f, 0f), OrderPopup + 1, "Accent");
        Text(g, T("options_steering").ToUpperInvariant(), TextRole.Title, new Vector3(0f, 164f, 0f), MenuTheme.Text, 40f, OrderPopup + 2);
        MenuTheme.Fit(Text(g, T("traffic_steer_choose"), TextRole.Body, new Vector3(0f, 122f, 0f), MenuTheme.TextMuted, 20f, OrderPopup + 2), 820f);
        var w = g.gameObject.AddComponent<SteeringWindow>();
        w.controller = control;
        // The three arrays and the switch below run in parallel: index i picks a card's caption,
        // keys, action and pictogram. Reordering one means reordering them all, or a card would
        // show one steering and choose another.
        string[] ids = ["button_settings_Steer_tilt", "button_settings_Steer_buttons", "button_settings_Steer_swipe"];
        string[][] keys = [["MOUSE"], ["A", "D"], ["A", "D"]];
        Action[] choose = [w.ChooseTilt, w.ChooseButtons, w.ChooseSwipe];
        for (int i = 0; i < 3; i++)
        {
            // Card centres fall at -280, 0 and 280. With cards 250 wide that leaves gaps of 30,
            // and the outer edges at 405 stay inside the panel's half width of 450.
            var card = Child(g, "Choice" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(-280f + i * 280f, -60f, 0f));
            MenuTheme.AddSprite(card, RaceHudLook.GlassPanel(250, 250, 18), Vector3.Zero, OrderPopup + 1, "Card");
            var pic = Child(card, "Pictogram", new Vector3(0f, 48f, 0f));
            switch (i)
            {
                case 0: TiltPictogram(pic, OrderPopup + 2); break;
                // A null side makes both turn keys pulse. The caps are switched off here because
                // the card draws its own row of keys below the caption.
                case 1: ButtonsPictogram(pic, OrderPopup + 2, null, false); break;
                default: SwipePictogram(pic, OrderPopup + 2, false); break;
            }
            MenuTheme.Fit(Text(card, T(ids[i]).ToUpperInvariant(), TextRole.Button, new Vector3(0f, -40f, 0f), MenuTheme.Text, 26f, OrderPopup + 3), 220f);
            // Centres the row of keys: one key starts at 0, two start at -28 and the step of 56
            // puts the second at 28.
            float x = -(keys[i].Length - 1) * 28f;
            foreach (var k in keys[i])
            {
                KeyCap(card, k, new Vector3(x, -78f, 0f), OrderPopup + 3);
                x += 56f;
            }
            var number = Child(card, "Number", new Vector3(0f, -112f, 0f));
            MenuTheme.AddSprite(number, MenuTheme.DiscSprite(40, MenuTheme.Confirm), Vector3.Zero, OrderPopup + 3, "Disc");
            Text(number, (i + 1).ToString(CultureInfo.InvariantCulture), TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, 20f, OrderPopup + 4);
            // The card as a whole is the button, so its touch box has the size of the glass panel.
            var tap = card.gameObject.AddComponent<HudTapButton>();
            tap.onTap = choose[i];
            card.gameObject.AddComponent<BoxCollider>().size = new Vector3(250f, 250f, 10f);
        }
        g.gameObject.SetActive(false);
        return w;
    }

    /// <summary>The end-of-stage object: a banner over the road, shown by the HUD's EndGame.</summary>
    public static SceneObject BuildEnd(Transform root)
    {
        // Drawn at the bubbles' order, so the pause popup and its dimming cover the banner.
        var g = Child(root, "End", new Vector3(0f, 120f, -0.5f));
        MenuTheme.AddSprite(g, RaceHudLook.Banner(520, 96), Vector3.Zero, OrderBubble, "Banner");
        Text(g, T("traffic_stage_over"), TextRole.Title, new Vector3(0f, 2f, 0f), MenuTheme.Text, 40f, OrderBubble + 1);
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    /// <summary>The seven tutorial bubbles, above the controls they teach.</summary>
    public static void BuildTutorials(TrafficGameInterfaceController hud, Transform root)
    {
        // The bubbles share one place, so two shown together would overlap. Each lambda draws its
        // pictogram from OrderBubble + 2, above the panel and the accent line.
        hud.TutPopupTilt_1 = Bubble(root, "TutPopupTilt_1", T("traffic_tut_tilt"), p => TiltPictogram(p, OrderBubble + 2), new Vector3(0f, 150f, 0f));
        hud.TutPopupTilt_2 = Bubble(root, "TutPopupTilt_2", T("traffic_tut_brake"), p => BrakePictogram(p, OrderBubble + 2), new Vector3(0f, 150f, 0f));
        hud.TutPopupTurnButtons_1 = Bubble(root, "TutPopupTurnButtons_1", T("traffic_tut_left"), p => ButtonsPictogram(p, OrderBubble + 2, -1), new Vector3(0f, 150f, 0f));
        hud.TutPopupTurnButtons_2 = Bubble(root, "TutPopupTurnButtons_2", T("traffic_tut_right"), p => ButtonsPictogram(p, OrderBubble + 2, 1), new Vector3(0f, 150f, 0f));
        hud.TutPopupTurnButtons_3 = Bubble(root, "TutPopupTurnButtons_3", T("traffic_tut_brake"), p => BrakePictogram(p, OrderBubble + 2), new Vector3(0f, 150f, 0f));
        hud.TutPopupSwipeController_1 = Bubble(root, "TutPopupSwipeController_1", T("traffic_tut_swipe"), p => SwipePictogram(p, OrderBubble + 2), new Vector3(0f, 150f, 0f));
        hud.TutPopupSwipeController_2 = Bubble(root, "TutPopupSwipeController_2", T("traffic_tut_brake"), p => BrakePictogram(p, OrderBubble + 2), new Vector3(0f, 150f, 0f));
    }

    private static SceneObject Bubble(Transform root, string name, string text, Action<Transform> pictogram, Vector3 at)
    {
        var g = Child(root, name, at + new Vector3(0f, 0f, -0.5f));
        MenuTheme.AddSprite(g, RaceHudLook.GlassPanel(820, 150, 22), Vector3.Zero, OrderBubble, "Panel");
        MenuTheme.AddSprite(g, MenuTheme.PillSprite(6, 110, MenuTheme.Confirm), new Vector3(-396f, 0f, 0f), OrderBubble + 1, "Accent");
        var pic = Child(g, "Pictogram", new Vector3(-290f, 6f, 0f));
        // The caller's delegate fills the holder, so the bubble's layout stays the same whatever
        // picture it carries.
        pictogram(pic);
        var label = Text(g, text, TextRole.Body, new Vector3(-170f, 0f, 0f), MenuTheme.Text, 24f, OrderBubble + 1, TextAnchor.MiddleLeft);
        // The text starts at -170 and gets 560 units, so it ends at 390, 20 short of the panel's
        // right edge at 410.
        MenuTheme.Fit(label, 560f);
        // This scales the bubble's root, while PictogramMotion sits on objects deeper down. On the
        // same object the two would overwrite each other's scale.
        g.gameObject.AddComponent<BubblePop>();
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    // ------------------------------------------------------------------ pictograms

    // A mouse swaying left and right between two arrows.
    private static void TiltPictogram(Transform p, int order)
    {
        var l = MenuTheme.AddSprite(p, TrafficControlsLook.Chevron(30), new Vector3(-66f, 0f, 0f), order, "ArrowLeft");
        // One chevron picture serves both arrows; the half turn makes it point left.
        l.transform.localRotation = MathEx.Euler(0f, 0f, 180f);
        MenuTheme.AddSprite(p, TrafficControlsLook.Chevron(30), new Vector3(66f, 0f, 0f), order, "ArrowRight");
        var mouse = Child(p, "Mouse", Vector3.Zero);
        MenuTheme.AddSprite(mouse, MenuTheme.PillSprite(46, 72, MenuTheme.Text), Vector3.Zero, order + 1, "Body");
        MenuTheme.AddSprite(mouse, MenuTheme.PillSprite(18, 26, MenuTheme.Confirm), new Vector3(-9f, 16f, -0.05f), order + 2, "LeftButton");
        MenuTheme.AddSprite(mouse, MenuTheme.PillSprite(3, 26, MenuTheme.PanelEdge), new Vector3(0f, 18f, -0.06f), order + 3, "Split");
        // The motion is on the parent of the mouse's parts, so they sway as one while the arrows
        // stand still.
        var a = mouse.gameObject.AddComponent<PictogramMotion>();
        a.sway = 34f;
    }

    // The two turn keys, the one taught pulsing (both when none is named).
    private static void ButtonsPictogram(Transform p, int order, int? side, bool caps = true)
    {
        // The step of 2 visits just -1 and 1, which serve as the sign of the position and as the
        // value compared with side.
        for (int s = -1; s <= 1; s += 2)
        {
            var b = Child(p, s < 0 ? "Left" : "Right", new Vector3(s * 44f, 0f, 0f));
            MenuTheme.AddSprite(b, RaceHudLook.RoundButton(70, RaceHudLook.Accent, false), Vector3.Zero, order, "Face");
            var c = MenuTheme.AddSprite(b, TrafficControlsLook.Chevron(28), new Vector3(0f, 0f, -0.05f), order + 1, "Chevron");
            if (s < 0) c.transform.localRotation = MathEx.Euler(0f, 0f, 180f);
            if (caps) KeyCap(b, s < 0 ? "A" : "D", new Vector3(0f, -48f, 0f), order + 2);
            // Side -1 pulses the left key and 1 the right. The key cap is a child of the button,
            // so it pulses along.
            if (side == null || side == s) b.gameObject.AddComponent<PictogramMotion>().pulse = 0.12f;
        }
    }

    // The swipe strip with its thumb sliding along it.
    private static void SwipePictogram(Transform p, int order, bool caps = true)
    {
        MenuTheme.AddSprite(p, RaceHudLook.GlassPanel(170, 56, 28), Vector3.Zero, order, "Strip");
        var thumb = Child(p, "Thumb", Vector3.Zero);
        MenuTheme.AddSprite(thumb, RaceHudLook.RoundButton(48, RaceHudLook.Accent, false), new Vector3(0f, 0f, -0.05f), order + 1, "Face");
        // The thumb is 48 wide and moves 52 each way, so it reaches 76 and stays within the
        // strip's half width of 85.
        thumb.gameObject.AddComponent<PictogramMotion>().sway = 52f;
        if (!caps) return;
        KeyCap(p, "A", new Vector3(-60f, -50f, 0f), order + 2);
        KeyCap(p, "D", new Vector3(60f, -50f, 0f), order + 2);
    }

    // The brake pedal and its key, pulsing.
    private static void BrakePictogram(Transform p, int order)
    {
        var b = Child(p, "Brake", Vector3.Zero);
        MenuTheme.AddSprite(b, RaceHudLook.Pedal(96, 76, false), Vector3.Zero, order, "Face");
        MenuTheme.AddSprite(b, TrafficControlsLook.BrakeMark(48), new Vector3(0f, 2f, -0.05f), order + 1, "Icon");
        // Only the pedal pulses: the key caps below hang on the pictogram's root and keep still.
        b.gameObject.AddComponent<PictogramMotion>().pulse = 0.1f;
        // The offsets are uneven because the caps differ in width: S takes 44 units and DOWN 70,
        // which leaves 7 between them.
        KeyCap(p, "S", new Vector3(-30f, -56f, 0f), order + 2);
        KeyCap(p, "DOWN", new Vector3(34f, -56f, 0f), order + 2);
    }

    // ------------------------------------------------------------------ helpers

    private static string T(string id) => LocalizationManager.GetText(id);

    private static void Dim(Transform g, int order)
    {
        var dim = MenuTheme.AddSprite(g, RaceHudLook.Bar(8, 8, false), new Vector3(0f, 0f, 2f), order, "Dim");
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.62f);
        // The 8 by 8 picture is stretched to 4800 by 1600, well past the view's height of 768, so
        // wide screens are covered too.
        dim.transform.localScale = new Vector3(600f, 200f, 1f);
    }

    /// <summary>A button that acts when the finger lifts: caption in the middle, its key at the right end.</summary>
    private static HudTapButton TapButton(Transform parent, string name, string caption, string key, Vector3 at, ButtonStyle style, int order, Action onTap)
    {
        var b = Child(parent, name, at);
        MenuTheme.AddSprite(b, MenuTheme.ButtonSprite((int)ButtonW, (int)ButtonH, style), Vector3.Zero, order, "Face");
        // The caption is limited to 230 units around -20 and so ends at 95. The widest key, ENTER,
        // is 83 wide around 138 and starts at 96.5; a longer key name would run into the caption.
        MenuTheme.Fit(Text(b, caption, TextRole.Button, new Vector3(-20f, 2f, 0f), MenuTheme.CaptionOf(style), 26f, order + 1), ButtonW - 150f);
        KeyCap(b, key, new Vector3(ButtonW / 2f - 52f, 0f, 0f), order + 1);
        var tap = b.gameObject.AddComponent<HudTapButton>();
        tap.onTap = onTap;
        b.gameObject.AddComponent<BoxCollider>().size = new Vector3(ButtonW, ButtonH, 10f);
        return tap;
    }

    internal static void KeyCap(Transform parent, string key, Vector3 at, int order)
    {
        var cap = Child(parent, "Key" + key, at);
        // Width grows by 13 per letter over a base of 18, but not below 44: "A" would give 31 and
        // gets 44, "MOUSE" gives 83.
        MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(Math.Max(44, 18 + key.Length * 13), 26), Vector3.Zero, order, "Cap");
        Text(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 14f, order + 1);
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // The HUD camera draws this layer alone, so an object left on another layer would not
        // appear.
        var o = new SceneObject(name) { layer = TrafficHud.HudLayer };
        // The position is set in the parent's space, after parenting, because the HUD's root
        // stands far from the world's origin, at y 5000.
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    private static TextMesh Text(Transform parent, string text, TextRole role, Vector3 at, Color32 color, float size, int order, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = MenuTheme.AddText(parent, text, role, at, color, anchor, order, "Text");
        // Set after AddText so that the given size replaces the one the label was created with.
        t.fontSize = size;
        return t;
    }
}

/// <summary>A HUD button that acts when the finger lifts off it.</summary>
public sealed class HudTapButton : Multitouchable
{
    public Action? onTap;

    /// <summary>
    /// Without an action the touch does nothing.
    /// </summary>
    public override void OnTouchUp() => onTap?.Invoke();
}

/// <summary>A pictogram's motion in real time (the stage is often paused under it): a sideways sway and a pulse.</summary>
public sealed class PictogramMotion : Component
{
    /// <summary>
    /// Greatest sideways distance from the resting place, in local units; 0 leaves the position
    /// alone.
    /// </summary>
    public float sway;
    /// <summary>
    /// Largest growth as a fraction of full size; 0 leaves the scale alone.
    /// </summary>
    public float pulse;
    private Vector3 home;
    private float t;

    /// <summary>
    /// The resting place is read once, so position the object before its first frame. While sway is
    /// set, later moves are overwritten.
    /// </summary>
    protected override void Start() => home = transform.localPosition;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        // Computed from the resting place and not from the last position, so the motion cannot
        // drift. A full sway takes about two seconds.
        if (sway != 0f) transform.localPosition = home + new Vector3(MathF.Sin(t * 3.2f) * sway, 0f, 0f);
        if (pulse != 0f)
        {
            // The sine is mapped to 0 to 1, so the object only grows: a pulse of 0.12 runs between
            // 1 and 1.12, a little more than once a second.
            float k = 1f + pulse * (0.5f + 0.5f * MathF.Sin(t * 7f));
            transform.localScale = new Vector3(k, k, 1f);
        }
    }
}

/// <summary>A bubble grows in when it is shown.</summary>
public sealed class BubblePop : Component
{
    /// <summary>
    /// Progress of the growth from 0 to 1; at 1 Update has nothing left to do.
    /// </summary>
    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        // The small scale is set at once, so a bubble shown again does not appear at full size
        // before the first Update.
        transform.localScale = new Vector3(0.85f, 0.85f, 1f);
    }

    protected override void Update()
    {
        if (t >= 1f) return;
        // The growth takes 0.2 seconds. The cap at 1 makes a long frame end exactly at full size.
        t = MathF.Min(1f, t + Time.unscaledDeltaTime / 0.2f);
        // Fast at first and slowing towards the end: halfway, at t = 0.5, the scale is already
        // 0.9625 on its way from 0.85 to 1.
        float k = 0.85f + 0.15f * (1f - (1f - t) * (1f - t));
        transform.localScale = new Vector3(k, k, 1f);
    }
}

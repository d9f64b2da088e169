/*
 * Puts together the results screen's object tree in code and hands the pane references to the
 * parts it will later fill, show or hide. Build creates each part through a private helper and
 * stores what the helper returns in a field of the pane, with most texts still blank; Fit then
 * works from those fields, so it has an effect only after Build. Pulse animates the badge's scale
 * and has to be told of any new resting scale, which Fit does. ResultsSounds makes the braking
 * clips from arithmetic and registers them by name; Sound calls its Register before it loads a
 * clip, so callers need no set-up step.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Race;

/// <summary>
/// Builds the results pane in the menu theme: the outcome banner, the two racer cards at the sides, the reward block
/// (or the traffic statistics with their stars) in the middle, the vehicles' 3D stage below them, the new-best
/// badge, the button bar and the full-screen skip target.
/// </summary>
public static class ResultsPaneLook
{
    /// <summary>
    /// The card's frame is 392 wide, so a card centred at 430 reaches from 234 to 626. That clears
    /// the 420-wide middle panel, which ends at 210, and stays inside DesignHalfWidth; a change to
    /// either width or to this value has to keep both gaps.
    /// </summary>
    public const float CardX = 430f;
    /// <summary>
    /// The reward blocks and the new-best badge are placed relative to this height too, so changing
    /// it moves the whole middle row, not just the cards.
    /// </summary>
    public const float CardY = 50f;

    /// <summary>The offer's reward tag: its size and its height above the offer button's centre.</summary>
    public const int TagWidth = 250, TagHeight = 62;
    /// <summary>
    /// With a height of 62 the tag spans 25 to 87 above the button's centre, and the button's top
    /// edge is at 36, so the two overlap by 11 units and the tag looks pinned on.
    /// </summary>
    public const float TagY = 56f;

    /// <summary>
    /// The pane itself goes to ButtonBar and Skip because their buttons call its methods. Fit is
    /// not called from here, so the layout stands at full design size until someone calls it.
    /// </summary>
    public static void Build(ResultsPane pane)
    {
        var root = pane.transform;
        pane.outcomeBanner = MenuTheme.AddSprite(root, MenuTheme.PillSprite(420, 64, MenuTheme.Positive), new Vector3(0f, ContentTop - 30f, 0f), 20, "Banner");
        pane.outcomeDisplay = MenuTheme.AddText(pane.outcomeBanner.transform, "", TextRole.Heading, new Vector3(0f, 2f, -0.1f), MenuTheme.TextOnAccent, order: 21, name: "Outcome");

        pane.playerDisplay = Card(root, new Vector3(-CardX, CardY, 0f), "PlayerCard", MenuTheme.Confirm);
        pane.opponentDisplay = Card(root, new Vector3(CardX, CardY, 0f), "OpponentCard", MenuTheme.Decline);

        // This puts the badge at x -280, y 210: over the right half of the player's card, 10 units
        // above the panel's top edge at 200. Fit repeats the x offset, so the two must change
        // together.
        pane.newBest = NewBest(root, new Vector3(-CardX + 150f, CardY + 160f, -0.6f));
        pane.rewardDisplays = Rewards(root);
        pane.rewardDisplaysTraffic = TrafficRewards(root);
        pane.carAnim = Stage(root);
        pane.buttons = ButtonBar(root, pane);
        pane.skipCollider = Skip(root, pane);
    }

    /// <summary>The half width, in units, the layout was drawn for; narrower screens get it scaled down to fit.</summary>
    public const float DesignHalfWidth = 640f;

    /// <summary>
    /// Fits the pane to a screen <paramref name="halfWidth"/> units wide each side of the centre: on a narrower screen
    /// the cards, the reward block, the badge, the banner and the button bar shrink together and close in, so nothing
    /// leaves the screen; the road strip is wide enough for any screen as it is.
    /// </summary>
    public static void Fit(ResultsPane pane, float halfWidth)
    {
        // The cap at 1 means wide screens never enlarge the layout. For a half width of 480, k is
        // 0.75: the cards move from 430 to 322.5 and shrink to three quarters, so their outer edge
        // falls from 626 to 469.5.
        float k = MathF.Min(1f, halfWidth / DesignHalfWidth);
        void Place(Transform? t, float x)
        {
            // Parts the pane does not have are passed over, so Fit may be called on a pane that is
            // only partly built.
            if (t == null) return;
            // The x is taken from the design value and not from the current position, so calling
            // Fit again after a resize does not shrink the layout twice. Height and depth are kept
            // as they are.
            t.localPosition = new Vector3(x * k, t.localPosition.Y, t.localPosition.Z);
            t.localScale = new Vector3(k, k, 1f);
        }
        Place(pane.playerDisplay?.transform, -CardX);
        Place(pane.opponentDisplay?.transform, CardX);
        Place(pane.newBest?.transform, -CardX + 150f);
        // Pulse rewrites the badge's scale in its Update, so the scale set by Place alone would be
        // eased back to the old resting size. The rest has to be given the same k.
        pane.newBest?.GetComponent<Pulse>()?.SetRest(new Vector3(k, k, 1f));
        Place(pane.rewardDisplays?.transform, 0f);
        Place(pane.rewardDisplaysTraffic?.transform, 0f);
        Place(pane.buttons?.transform, 0f);
        Place(pane.outcomeBanner?.transform, 0f);
    }

    private static ResultsRacerInfo Card(Transform parent, Vector3 at, string name, Color32 accent)
    {
        // The root object carries the info component, and the frames and panel hang below it, so
        // Fit can move and scale the whole card through this one transform.
        var o = MenuLayout.Child(parent, name, at);
        var info = o.gameObject.AddComponent<ResultsRacerInfo>();
        // Win frame: a green glow edge; lose frame: a dim red one. Both sit behind the card's panel.
        info.frameWin = Frame(o, MenuTheme.Positive, "FrameWin");
        info.frameLose = Frame(o, MenuTheme.Scale(MenuTheme.Decline, 0.7f), "FrameLose");
        var card = MenuFactory.Panel(o, 380, 300, Vector3.Zero, null, 12, "Panel");
        var badgeObj = MenuLayout.Child(card, "Badge", new Vector3(0f, 100f, -0.1f));
        var badge = badgeObj.gameObject.AddComponent<RacerInfoBadge>();
        var tier = MenuTheme.AddSprite(badgeObj, MenuSprites.TierBadge(1, 56), new Vector3(-140f, 0f, 0f), 16, "Tier");
        badge.tierPic = tier;
        badge.playerNameDisplay = MenuTheme.AddText(badgeObj, "", TextRole.Button, new Vector3(-100f, 12f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 16, "Name");
        badge.carNameDisplay = MenuTheme.AddText(badgeObj, "", TextRole.Small, new Vector3(-100f, -16f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 16, "CarName");
        // The accent passed by the caller tints only this pill, which tells the player's card from
        // the opponent's; the frames take their own colours whichever side the card is on.
        var ratingPill = MenuTheme.AddSprite(badgeObj, MenuTheme.PillSprite(78, 34, MenuTheme.Scale(accent, 0.9f)), new Vector3(140f, 0f, 0f), 15, "RatingPill");
        badge.ratingDisplay = MenuTheme.AddText(ratingPill.transform, "", TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 17, name: "Rating");
        badge.ratingDisplay.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        info.infoBadge = badge;
        MenuTheme.AddSprite(card, MenuTheme.PillSprite(340, 2, MenuTheme.PanelEdge), new Vector3(0f, 62f, -0.1f), 14, "Rule");
        info.totalTimeDisplay = MenuTheme.AddText(card, "", TextRole.Title, new Vector3(0f, 14f, -0.1f), MenuTheme.Text, order: 16, name: "Time");
        var bottom = MenuLayout.Child(card, "RaceInfoBottom", new Vector3(0f, -70f, -0.1f));
        info.raceInfoBottom = bottom.gameObject;
        info.finishSpeedDisplay = MenuTheme.AddText(bottom, "", TextRole.Small, new Vector3(0f, 26f, 0f), MenuTheme.TextMuted, order: 16, name: "Speed");
        info.timeTo60Display = MenuTheme.AddText(bottom, "", TextRole.Small, new Vector3(0f, 0f, 0f), MenuTheme.TextMuted, order: 16, name: "To60");
        info.timeTo100Display = MenuTheme.AddText(bottom, "", TextRole.Small, new Vector3(0f, -26f, 0f), MenuTheme.TextMuted, order: 16, name: "To100");
        return info;
    }

    private static SceneObject Frame(Transform parent, Color32 color, string name)
    {
        // The sprite is 12 units larger than the 380 by 300 panel each way, so 6 units show as an
        // edge all round once the panel covers the middle.
        var f = MenuTheme.AddSprite(parent, MenuTheme.PanelSprite(392, 312, 24), new Vector3(0f, 0f, 0.2f), 11, name);
        f.color = color;
        // The glow is a child of the frame, so switching the returned object on or off takes the
        // glow with it.
        var glow = MenuTheme.AddSprite(f.transform, MenuSprites.GlowSprite(180, color, 0), new Vector3(0f, 0f, 0.1f), 10, "Glow");
        glow.transform.localScale = new Vector3(3.2f, 2.6f, 1f);
        glow.color = Color.white.WithAlpha(0.35f);
        return f.gameObject;
    }

    private static SceneObject NewBest(Transform parent, Vector3 at)
    {
        var o = MenuLayout.Child(parent, "NewBest", at);
        // The tilt is on the root, so glow, pill and text lean together. Fit changes only position
        // and scale and leaves it alone.
        o.localEulerAngles = new Vector3(0f, 0f, -8f);
        var glow = MenuTheme.AddSprite(o, MenuSprites.GlowSprite(120, MenuTheme.Confirm, 12), new Vector3(0f, 0f, 0.1f), 40, "Burst");
        glow.transform.localScale = new Vector3(2.2f, 1.2f, 1f);
        Garage.UIShineShaderHelper.Add(MenuTheme.AddSprite(o, MenuTheme.PillSprite(190, 44, MenuTheme.Confirm), Vector3.Zero, 41, "Pill"));
        var t = MenuTheme.AddText(o, T("results_new_best").ToUpperInvariant(), TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 42, name: "Text");
        // The translated text varies in length; 170 units inside the 190-wide pill leaves 10 free
        // at each end.
        MenuFactory.FitCaption(t, 170f);
        o.gameObject.AddComponent<Pulse>();
        // The badge starts hidden. Each time it is switched on, Pulse's OnEnable starts it
        // oversized, which gives the pop.
        o.gameObject.SetActive(false);
        return o.gameObject;
    }

    /// <summary>
    /// Builds one line of a reward block: label at the left, count and icon at the right. A null
    /// labelId leaves the row's label unset, as the total rows need, since their caption is a
    /// separate object.
    /// </summary>
    private static ResultsReward Row(Transform parent, string? labelId, float y, bool big, CurrencyType currency, string name)
    {
        var o = MenuLayout.Child(parent, name, new Vector3(0f, y, -0.1f));
        var row = o.gameObject.AddComponent<ResultsReward>();
        if (labelId != null)
            row.label = MenuTheme.AddText(o, T(labelId), big ? TextRole.Button : TextRole.Small, new Vector3(-180f, 0f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 16, "Label");
        // Both currencies' sprites and colours are stored whichever one the row starts with, so
        // the row holds what it needs to show either.
        row.softSprite = MenuSprites.CoinSprite(big ? 30 : 24);
        row.hardSprite = MenuSprites.GemSprite(big ? 30 : 24);
        row.softColor = MenuSprites.CashColor;
        row.hardColor = MenuSprites.PremiumColor;
        row.currencyIcon = MenuTheme.AddSprite(o, currency == CurrencyType.Premium ? row.hardSprite : row.softSprite, new Vector3(164f, 0f, 0f), 17, "Icon");
        // The count is anchored at its right end, at x 140, so longer numbers grow to the left and
        // never run into the icon at 164.
        row.rewardDisplay = MenuTheme.AddText(o, "0", TextRole.Button, new Vector3(140f, 0f, 0f), currency == CurrencyType.Premium ? MenuSprites.PremiumColor : MenuSprites.CashColor,
            TextAnchor.MiddleRight, 17, "Count");
        if (!big) row.rewardDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        // The component is handed over disabled, so its per-frame work does not run until
        // something enables it; the row's texts and icon are visible all the same.
        row.enabled = false;
        return row;
    }

    private static ResultsRewards Rewards(Transform parent)
    {
        var o = MenuLayout.Child(parent, "Rewards", new Vector3(0f, CardY + 10f, 0f));
        var block = o.gameObject.AddComponent<ResultsRewards>();
        var card = MenuFactory.Panel(o, 420, 330, Vector3.Zero, T("results_title"), 12, "Panel");
        // The four rows step down by 34 units, from 80 to -22, and the rule at -46 closes them off
        // from the totals. A further row needs the rule and everything below it moved.
        block.raceFinishReward = Row(card, "results_race_finish", 80f, false, CurrencyType.Cash, "RaceFinish");
        block.idealShiftsReward = Row(card, "results_ideal_shifts", 46f, false, CurrencyType.Cash, "IdealShifts");
        block.idealStartReward = Row(card, "results_ideal_start", 12f, false, CurrencyType.Cash, "IdealStart");
        block.bonusDecalsReward = Row(card, "results_decal_bonus", -22f, false, CurrencyType.Cash, "DecalBonus");
        MenuTheme.AddSprite(card, MenuTheme.PillSprite(370, 2, MenuTheme.PanelEdge), new Vector3(0f, -46f, -0.1f), 14, "Rule");
        var label = MenuTheme.AddText(card, T("results_total").ToUpperInvariant(), TextRole.Button, new Vector3(-180f, -80f, -0.1f), MenuTheme.Text, TextAnchor.MiddleLeft, 16, "TotalLabel");
        // One caption stands for the cash and premium totals together, which is why it is kept as
        // its own object and both total rows get a null label.
        block.totalLabel = label.gameObject;
        block.totalCashReward = Row(card, null, -80f, true, CurrencyType.Cash, "TotalCash");
        block.totalPremiumReward = Row(card, null, -118f, true, CurrencyType.Premium, "TotalPremium");
        return block;
    }

    /// <summary>
    /// Takes the same spot and panel size as the block from Rewards. This one is switched off at
    /// the end and the other is not, so whoever shows it has to hide the other.
    /// </summary>
    private static ResultsRewardsTraffic TrafficRewards(Transform parent)
    {
        var o = MenuLayout.Child(parent, "TrafficRewards", new Vector3(0f, CardY + 10f, 0f));
        var block = o.gameObject.AddComponent<ResultsRewardsTraffic>();
        var card = MenuFactory.Panel(o, 420, 330, Vector3.Zero, T("results_title"), 12, "Panel");
        // The stars stand right of the heading, clear of its text.
        var starsRoot = MenuLayout.Child(card, "Stars", new Vector3(122f, 118f, -0.2f));
        block.starsLabel = starsRoot.gameObject;
        for (int i = 0; i < 3; i++)
        {
            // The offsets come out as -46, 0 and 46, with the middle star raised by 6 to form a
            // shallow arc. The dark socket stays visible when the bright star on top of it is
            // hidden.
            var socket = MenuTheme.AddSprite(starsRoot, MenuSprites.StarSprite(34), new Vector3((i - 1) * 46f, i == 1 ? 6f : 0f, 0f), 15, "Socket" + i);
            socket.color = new Color(0.2f, 0.22f, 0.28f, 1f);
            // Writes into an array the component must already have, with room for three entries.
            // The star is the socket's child, so it follows the socket's position.
            block.stars[i] = MenuTheme.AddSprite(socket.transform, MenuSprites.StarSprite(34), new Vector3(0f, 0f, -0.05f), 16, "Star" + i).gameObject;
        }
        block.nearHits = Row(card, "results_near_hits", 72f, false, CurrencyType.Cash, "NearHits");
        block.overallDistance = Row(card, "results_distance", 42f, false, CurrencyType.Cash, "Distance");
        block.over100 = Row(card, "results_over100", 12f, false, CurrencyType.Cash, "Over100");
        block.onewheel = Row(card, "results_onewheel", -18f, false, CurrencyType.Cash, "OneWheel");
        block.wrongWayDistance = Row(card, "results_wrong_way", -48f, false, CurrencyType.Cash, "WrongWay");
        // These rows show counts and distances, not money, so the coin that Row always adds is
        // switched off and the reference dropped, and the count takes the plain text colour. The
        // total row is left out of the list and keeps its coin.
        foreach (var r in new[] { block.nearHits, block.overallDistance, block.over100, block.onewheel, block.wrongWayDistance })
        {
            r!.currencyIcon!.gameObject.SetActive(false);
            r.currencyIcon = null;
            r.rewardDisplay!.color = MenuTheme.Text;
        }
        var label = MenuTheme.AddText(card, T("results_total").ToUpperInvariant(), TextRole.Button, new Vector3(-180f, -100f, -0.1f), MenuTheme.Text, TextAnchor.MiddleLeft, 16, "TotalLabel");
        block.totalLabel = label.gameObject;
        block.totalCashReward = Row(card, null, -100f, true, CurrencyType.Cash, "TotalCash");
        o.gameObject.SetActive(false);
        return block;
    }

    // The vehicles' finishing animation: its component on the pane, its stage and camera in 3D (see ResultsStage).
    private static ResultsCarAnim Stage(Transform parent)
    {
        var o = MenuLayout.Child(parent, "CarStage", new Vector3(0f, -166f, 0f));
        var anim = o.gameObject.AddComponent<ResultsCarAnim>();
        // The component must exist first, because Build writes the two vehicle boxes and the stage
        // root into it. The stage is a separate root in the scene, not a child of this object, so
        // hiding this object does not hide the stage.
        ResultsStage.Build(anim);
        anim.playerWonVariants = ResultsChoreographies.PlayerWon();
        anim.opponentWonVariants = ResultsChoreographies.OpponentWon();
        anim.brakingSound = Sound(o, ResultsSounds.BrakeClip, 0.5f);
        o.gameObject.SetActive(false);
        return anim;
    }

    internal static AudioSource Sound(Transform parent, string clip, float volume)
    {
        // Has to come before the load below, which finds the clip by its registered name.
        // ResultsStage calls this helper for its boxes as well; after the first call the
        // registration returns at once.
        ResultsSounds.Register();
        var o = MenuLayout.Child(parent, "Brake", Vector3.Zero);
        var src = o.gameObject.AddComponent<AudioSource>();
        src.clip = AudioClips.Load(clip);
        src.volume = volume;
        return src;
    }

    private static ResultsButtonGroup ButtonBar(Transform parent, ResultsPane pane)
    {
        var o = MenuLayout.Child(parent, "Buttons", new Vector3(0f, -318f, -0.5f));
        var group = o.gameObject.AddComponent<ResultsButtonGroup>();
        // The action is bound by method name, and nameof makes a rename on the pane carry over or
        // fail to compile instead of leaving a dead button.
        var restart = MenuFactory.Button<MenuButton>(o, T("results_restart") + "  (R)", ButtonStyle.Neutral, 250, 72, new Vector3(-400f, 0f, 0f), pane, nameof(ResultsPane.RestartAction), 40, "Restart");
        group.restartButton = restart.gameObject;
        var circle = MenuTheme.AddSprite(restart.transform, MenuTheme.DiscSprite(44, MenuTheme.Confirm), new Vector3(118f, 30f, -0.2f), 44, "FuelCircle");
        group.fuelCircle = circle.gameObject;
        MenuTheme.AddSprite(circle.transform, MenuSprites.FuelSprite(16), new Vector3(-7f, 0f, -0.05f), 45, "FuelIcon");
        group.fuelCost = MenuTheme.AddText(circle.transform, "1", TextRole.Small, new Vector3(8f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 46, name: "FuelCost");

        // The offer has two levels: hiding the outer group removes everything, while hiding
        // iapGroup removes only the burst and the reward tag and leaves the button, which is a
        // child of the outer group.
        var middle = MenuLayout.Child(o, "Offer", new Vector3(0f, 0f, 0f));
        group.middleGroup = middle.gameObject;
        var iap = MenuLayout.Child(middle, "IAPGroup", Vector3.Zero);
        group.iapGroup = iap.gameObject;
        var burst = MenuTheme.AddSprite(iap, MenuSprites.GlowSprite(140, MenuSprites.PremiumColor, 10), new Vector3(0f, 0f, 0.3f), 38, "Burst");
        burst.transform.localScale = new Vector3(3.2f, 1.2f, 1f);
        burst.color = Color.white.WithAlpha(0.55f);
        var offer = MenuFactory.Button<MenuButton>(middle, "", ButtonStyle.Positive, 340, 72, Vector3.Zero, pane, "", 40, "OfferButton");
        // What the purchase gives, on a tag pinned to the button's top edge: a theme panel in a premium rim, kept
        // between the button's caption and the road strip so it covers neither the vehicles nor the cards.
        var tag = MenuLayout.Child(iap, "RewardTag", new Vector3(0f, TagY, -1f));
        var rim = MenuTheme.AddSprite(tag, MenuTheme.PillSprite(TagWidth + 6, TagHeight + 6, MenuSprites.PremiumColor), new Vector3(0f, 0f, 0.1f), 46, "Rim");
        rim.color = Color.white.WithAlpha(0.9f);
        MenuTheme.AddSprite(tag, MenuTheme.PanelSprite(TagWidth, TagHeight, TagHeight / 2), Vector3.Zero, 47, "Back");
        group.middleDesc = MenuLayout.Rich(tag, "", TagWidth - 20f, TagHeight - 6f, new Vector3(0f, 1f, -0.1f), 15f, MenuTheme.Text, bold: true, order: 48, name: "MiddleDesc");
        // The sheet supplies the sprites for the rich text; when the shared sprites object is
        // absent or destroyed, the text is left without one.
        if (MenuSprites.instance.IsAlive()) group.middleDesc.spriteSheet = MenuSprites.instance!.textSprites;
        group.middleButton = offer;
        // Depends on the button factory naming its text child "Caption" and putting a TextMesh on
        // it; a rename there would make this line fail when the pane is built.
        group.description = offer.transform.Find("Caption")!.GetComponent<TextMesh>();

        group.nextButton = MenuFactory.Button<MenuButton>(o, T("results_next") + "  ›", ButtonStyle.Confirm, 250, 72, new Vector3(400f, 0f, 0f), pane, nameof(ResultsPane.NextAction), 40, "Next");
        return group;
    }

    private static SceneObject Skip(Transform parent, ResultsPane pane)
    {
        // With a height of 700 this covers y from -390 to 310, which includes the button bar at
        // -318, and it lies 5.5 units away from the bar in depth. Keep that overlap in mind when
        // deciding how long it stays active. At 4000 wide it needs no scaling in Fit.
        var o = MenuLayout.Child(parent, "SkipCollider", new Vector3(0f, -40f, -6f));
        o.gameObject.AddComponent<BoxCollider>().size = new Vector3(4000f, 700f, 1f);
        var b = o.gameObject.AddComponent<MenuButton>();
        b.control = pane;
        b.methodToCall = nameof(ResultsPane.SkipAction);
        return o.gameObject;
    }
}

/// <summary>A gentle beat of its object's scale (the new-best badge).</summary>
public sealed class Pulse : Component
{
    /// <summary>
    /// The scale the beat returns to. Update reads it every frame, so a new value takes effect by
    /// easing, without a jump.
    /// </summary>
    private Vector3 rest;

    /// <summary>
    /// Tells a scale given through SetRest from one merely read off the transform, so that enabling
    /// does not overwrite the given one.
    /// </summary>
    private bool restSet;

    /// <summary>Sets the scale the beat is around (the layout fitting the screen).</summary>
    public void SetRest(Vector3 scale)
    {
        rest = scale;
        restSet = true;
    }

    protected override void OnEnable()
    {
        // Without a given rest, the current scale becomes the rest. This must happen before the
        // next line enlarges the object, or the beat would settle at 1.6 times its size.
        if (!restSet) rest = transform.localScale;
        transform.localScale = rest * 1.6f;
    }

    protected override void Update()
    {
        // The target swings 5 per cent either way, and 5 radians a second makes one beat last
        // about 1.26 seconds.
        var target = rest * (1f + 0.05f * MathF.Sin(Time.time * 5f));
        // Moves part of the way to the target each frame: a fifth at 60 frames a second. The cap
        // keeps a long frame, over a twelfth of a second, from overshooting.
        transform.localScale = Vector3.Lerp(transform.localScale, target, MathF.Min(1f, Time.deltaTime * 12f));
    }

    /// <summary>
    /// Puts the scale back so that the next enable can read a true rest. Otherwise, with no
    /// SetRest, a badge hidden right after its pop would take 1.6 as its rest and pop to 2.56.
    /// </summary>
    protected override void OnDisable() => transform.localScale = rest;
}

/// <summary>The results' braking sounds, synthesised: a tyre squeal that falls in pitch, and a shorter chirp with a scrub.</summary>
public static class ResultsSounds
{
    /// <summary>
    /// These names are the keys the clips are registered under, so code that loads a clip has to
    /// use the same constants.
    /// </summary>
    public const string BrakeClip = "Sounds/snd_results_brake";
    public const string Brake2Clip = "Sounds/snd_results_brake2";

    // Set only once everything is registered, so that a second thread never goes on before it is there.
    private static volatile bool registered;
    private static readonly object registerGate = new();

    public static void Register()
    {
        // The cheap way out for later calls, without taking the lock; it relies on the flag being
        // volatile.
        if (registered) return;
        lock (registerGate)
        {
            // Two threads can both pass the first check; the one that waited for the lock finds
            // the work done here and does not register twice. If a registration throws, the flag
            // stays false and the next call tries again.
            if (registered) return;
            AudioClips.Register(BrakeClip, () => Squeal("results_brake", 0.75f, 1900f, 1250f, 11));
            AudioClips.Register(Brake2Clip, () => Squeal("results_brake2", 0.4f, 2300f, 1700f, 17));
            registered = true;
        }
    }

    /// <summary>A squeal of <paramref name="seconds"/>: a wavering tone sliding from one pitch to another over a band of scrubbing noise.</summary>
    public static AudioClip Squeal(string name, float seconds, float fromHz, float toHz, int seed)
    {
        int rate = AudioMixer.SampleRate;
        // At least one sample is made, so a tiny or zero length gives neither an empty clip nor a
        // division by zero below. At 48000 samples a second, 0.75 seconds would be 36000 samples.
        var s = new float[Math.Max(1, (int)(seconds * rate))];
        // The seed is fixed by the caller, so the noise does not change from one call to the next.
        var rng = new System.Random(seed);
        float phase = 0f, low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            // Rises over the first 4 per cent of the clip, then fades towards zero, which avoids a
            // click at either end. Halfway through, the level is 0.5 to the power 1.4, about 0.38.
            float env = MathF.Min(1f, p / 0.04f) * MathF.Pow(1f - p, 1.4f);
            // A straight slide plus a wobble of 40 Hz, seven times a second. The wobble runs on
            // time and the slide on progress, so a shorter clip slides faster but wavers at the
            // same rate. From 1900 to 1250, the midpoint is 1575 give or take 40.
            float hz = fromHz + (toHz - fromHz) * p + 40f * MathF.Sin(2f * MathF.PI * 7f * i / rate);
            // The phase is summed sample by sample because the pitch keeps changing; working it
            // out from the current pitch times the elapsed time would give the wrong pitch.
            phase += 2f * MathF.PI * hz / rate;
            // Keeps the number small so that float precision does not fade over a long clip. The
            // overtone uses twice the phase, so it shifts by two whole turns and stays continuous.
            if (phase > 2f * MathF.PI) phase -= 2f * MathF.PI;
            float tone = MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase + 0.5f);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // A simple two-pole band around the squeal's pitch for the scrub.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(0.45f, hz / rate));
            // The order matters: low takes the band of the previous sample, high takes the new
            // low, and band takes the new high. Both low and band carry over between samples; the
            // 0.6 is the damping, and a smaller value would make the band narrower and ring
            // longer.
            low += f * band;
            float high = noise - low - 0.6f * band;
            band += f * high;
            s[i] = env * (0.45f * tone + 0.5f * band);
        }
        // The sum of tone and filtered noise has no fixed maximum, so the loudest sample is
        // measured and the whole clip scaled to bring it to 0.7.
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // Guards the division when the clip is silent. That does happen: the envelope is zero at
        // the first sample, so a clip one sample long is all zero.
        if (peak > 0f)
            for (int i = 0; i < s.Length; i++) s[i] *= 0.7f / peak;
        return new AudioClip(name, s, 1, rate);
    }
}

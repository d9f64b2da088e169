using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using static Tarvik.Game.Menu.RaceSelectKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// Base of the race cards: a single-touch target bound to one race group of the shown tier. A release on an active card
/// hands it to the pane (which selects it, or starts it when it was selected already); an inactive card is grey and
/// ignores touches.
/// </summary>
public class RacePage : Touchable, IFocusKeyTarget
{
    public RacesPane? _racePane;
    public SceneObject? frame;
    public List<SpriteRenderer> colorableRenderers = new();
    public List<SceneObject> activeObjects = new();
    public bool isClickable = true;
    public TextMesh? diffValue;

    /// <summary>The difficulty's mark beside its label.</summary>
    public SpriteRenderer? diffMark;
    protected RaceData? raceData;

    public override void OnTouchUp()
    {
        if (!IsClickable() || !MenuControl.InputEnabled) return;
        base.OnTouchUp();
        if (_racePane.IsAlive()) _racePane!.Selected(this);
        if (MenuAudio.instance.IsAlive()) MenuAudio.instance!.PlayButtonSound();
    }

    /// <summary>The card's reward bar, shown while the card is selected (none on the story card).</summary>
    public AwardBar? awardBar;

    public virtual void Select()
    {
        frame?.SetActive(true);
        awardBar?.Show();
    }

    public virtual void Deselect()
    {
        frame?.SetActive(false);
        if (awardBar.IsAlive() && awardBar!.gameObject.activeSelf) awardBar.Hide();
    }

    public virtual int GetFuelCost() => raceData?.fuelCost ?? 0;

    public virtual bool IsClickable() => isClickable;

    public virtual void Active()
    {
        isClickable = true;
        SetGrey(colorableRenderers, false);
        foreach (var o in activeObjects) o?.SetActive(true);
    }

    public virtual void Deactive()
    {
        isClickable = false;
        SetGrey(colorableRenderers, true);
        foreach (var o in activeObjects) o?.SetActive(false);
    }

    public RaceData? GetRaceData() => raceData;

    public Touchable? FocusStep(Touchable focused, int direction) =>
        MenuControl.InputEnabled && _racePane.IsAlive() ? _racePane!.Step(this, direction) : this;

    public static readonly Color[] DifficultyColors =
    [
        new(0.243f, 0.902f, 0.592f, 1f), new(0.91f, 0.663f, 0.149f, 1f), new(0.91f, 0.455f, 0.094f, 1f), new(0.851f, 0.247f, 0.231f, 1f),
    ];

    public static readonly string[] DifficultyIds = ["diff_easy", "diff_chall", "diff_hard", "diff_insane"];

    /// <summary>Writes the difficulty's label in its colour.</summary>
    public void SetDiffText(RaceDifficulty difficulty)
    {
        if (!diffValue.IsAlive()) return;
        int i = Math.Clamp((int)difficulty, 0, DifficultyIds.Length - 1);
        MenuTheme.SetText(diffValue!, LocalizationManager.GetText(DifficultyIds[i]));
        diffValue!.color = DifficultyColors[i];
        if (diffMark.IsAlive())
        {
            diffMark!.sprite = MenuSprites.GetDifficultySprite(difficulty);
            // The label and its mark stand centred together.
            float w = diffValue.textBounds.size.X * diffValue.transform.localScale.X;
            var p = diffValue.transform.localPosition;
            diffValue.transform.localPosition = new Vector3(20f, p.Y, p.Z);
            diffMark.transform.localPosition = new Vector3(20f - w / 2f - 24f, p.Y, diffMark.transform.localPosition.Z);
        }
    }

    /// <summary>How hard a race is for the current vehicle (its simulated quarter-mile time against the race's target).</summary>
    public static RaceDifficulty DifficultyOf(RaceData race)
    {
        if (!RaceManager.HasInstance) return RaceDifficulty.Impossible;
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        int playerTime = car?.GetSimdQuarterTime() ?? int.MaxValue / 2;
        return RaceManager.Instance.CalcRelativeDifficultyByTime(race.Tier, race.targetTime, playerTime);
    }

    protected static void SetAward(AwardBar? bar, RaceData? race)
    {
        if (bar.IsAlive() && race != null) bar!.Set(race.winReward.Cash, race.winReward.PremiumCurrency);
    }
}

/// <summary>The zone race: the hardest rank that is not out of reach, shown by its row of stars.</summary>
public class SingleRacePage : RacePage
{
    public SceneObject[] novice = Array.Empty<SceneObject>();
    public SceneObject[] normal = Array.Empty<SceneObject>();
    public SceneObject[] pro = Array.Empty<SceneObject>();
    public ZoneRaceGroup? zoneRaceGroup;

    public void Init(ZoneRaceGroup group)
    {
        zoneRaceGroup = group;
        var race = group.GetRace(ZoneRaceData.Rank.Pro);
        var difficulty = DifficultyOf(race);
        if (difficulty == RaceDifficulty.Impossible)
        {
            race = group.GetRace(ZoneRaceData.Rank.Amateur);
            difficulty = DifficultyOf(race);
            if (difficulty == RaceDifficulty.Impossible)
            {
                race = group.GetRace(ZoneRaceData.Rank.Rookie);
                difficulty = DifficultyOf(race);
            }
        }
        raceData = race;
        SetStarsForRank(race.rank);
        SetDiffText(difficulty);
        SetAward(awardBar, race);
    }

    public void SetStarsForRank(ZoneRaceData.Rank rank)
    {
        foreach (var o in novice) o?.SetActive(true);
        foreach (var o in normal) o?.SetActive(rank >= ZoneRaceData.Rank.Amateur);
        foreach (var o in pro) o?.SetActive(rank >= ZoneRaceData.Rank.Pro);
    }
}

/// <summary>One standings row of the ladder card.</summary>
public class ScorePage : Component
{
    public TextMesh? positionText;
    public TextMesh? nameText;

    public void Set(string pos, string name)
    {
        if (positionText.IsAlive()) MenuTheme.SetText(positionText!, pos);
        if (nameText.IsAlive()) MenuTheme.SetText(nameText!, name);
    }
}

/// <summary>The ladder: its current race and the standings around the player.</summary>
public class RankingRacePage : RacePage
{
    public ScorePage? first, second, thrid;
    public InfluenceRaceGroup? influenceRaceGroup;

    /// <summary>A standings row: its position and whose it is (a rival's race index, or <see cref="Player"/>).</summary>
    public readonly record struct Row(int position, int who);

    public const int Player = int.MinValue;

    /// <summary>
    /// The three rows for a ladder of <paramref name="races"/> races with <paramref name="won"/> won. Rival i stands at
    /// position N − i until beaten; each win takes the beaten rival's place. Rows naming a rival the ladder does not
    /// have (a ladder of fewer than two races) are left out.
    /// </summary>
    public static List<Row> Standings(int races, int won)
    {
        int n = races, s = won;
        Row[] rows = s >= n ? [new(1, Player), new(2, n - 1), new(3, n - 2)]
            : s > 0 ? [new(n - s, s), new(n - s + 1, Player), new(n - s + 2, s - 1)]
            : [new(n - 1, 1), new(n, 0), new(n + 1, Player)];
        var list = new List<Row>();
        if (n <= 0) return list;
        foreach (var r in rows)
            if (r.who == Player || r.who >= 0 && r.who < n) list.Add(r);
        return list;
    }

    public void Init(InfluenceRaceGroup group)
    {
        influenceRaceGroup = group;
        raceData = group.GetCurrentRace();
        Active();
        if (!group.isUnlocked || group.IsCompleted()) Deactive();
        SetDiffText(DifficultyOf(raceData));
        SetAward(awardBar, raceData);
        var rows = Standings(group.MaxStep, group.CurrentStep);
        var slots = new[] { first, second, thrid };
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].IsAlive()) continue;
            slots[i]!.gameObject.SetActive(i < rows.Count);
            if (i >= rows.Count) continue;
            var r = rows[i];
            string name = r.who == Player ? ProfilePane.ShownPlayerName() : group.races[r.who].GetOpponent()?.Name ?? "";
            slots[i]!.Set(FormatHelper.IntToOrdinal(r.position), name);
            var nameText = slots[i]!.nameText;
            if (!nameText.IsAlive()) continue;
            nameText!.color = r.who == Player ? MenuTheme.Confirm : MenuTheme.Text;
        }
    }
}

/// <summary>The boss race: the boss's portrait and how far the player is through the current boss's races.</summary>
public class BossRacePage : RacePage
{
    public TextMesh? bossProgressAmount;
    public ProgressBar? bossProgress;
    public SpriteRenderer? portrait;
    public BossRaceGroup? bossRaceGroup;

    public void Init(BossRaceGroup group)
    {
        bossRaceGroup = group;
        raceData = group.GetCurrentRace();
        if (group.CurrentTotalStep < group.races.Length && group.isUnlocked) Active();
        else Deactive();
        var c = group.GetCurrentBossCompletion();
        bossProgress?.Set(c.totalSteps > 0 ? Math.Clamp(c.currentStep / (float)c.totalSteps, 0f, 1f) : 0f);
        if (bossProgressAmount.IsAlive()) MenuTheme.SetText(bossProgressAmount!, I(c.currentStep) + "/" + I(c.totalSteps));
        if (portrait.IsAlive())
        {
            var pic = MenuSprites.BossPicture(group.MapPicId, 120);
            portrait!.sprite = pic;
            float k = MenuSprites.FitScale(pic, 124f);
            portrait.transform.localScale = new Vector3(k, k, 1f);
        }
        SetDiffText(DifficultyOf(raceData));
        SetAward(awardBar, raceData);
    }
}

/// <summary>The master ladder, in the boss card's place once every league is beaten.</summary>
public class MasterRacePage : RacePage
{
    public TextMesh? bossProgressAmount;
    public ProgressBar? bossProgress;
    public MasterRaceGroup? masterRaceGroup;

    public void Init(MasterRaceGroup group)
    {
        masterRaceGroup = group;
        raceData = group.GetCurrentRace();
        if (RaceManager.HasInstance && RaceManager.Instance.IsMasterRaceable(group.Tier)) Active();
        else Deactive();
        bossProgress?.Set(group.MaxStep > 0 ? Math.Clamp(group.CurrentStep / (float)group.MaxStep, 0f, 1f) : 0f);
        if (bossProgressAmount.IsAlive()) MenuTheme.SetText(bossProgressAmount!, I(group.CurrentStep) + "/" + I(group.MaxStep));
        SetDiffText(DifficultyOf(raceData));
        SetAward(awardBar, raceData);
    }
}

/// <summary>A menu button that presses only while enabled (the daily race's button).</summary>
public class RaceButton : MenuButton
{
    public bool buttonEnabled;

    public void SetEnabled(bool enabled) => buttonEnabled = enabled;

    public override bool IsPressValid() => base.IsPressValid() && buttonEnabled;
}

/// <summary>Builds the race cards in the menu's look.</summary>
public static class RaceCards
{
    private const int W = (int)RacesPane.CardWidth, H = (int)RacesPane.CardHeight;

    /// <summary>Sizes of the cards' emblems (the ladder's badge, the master's badge, the zone's star) and star slots.</summary>
    public const int EmblemBadgeSize = 96, MasterBadgeSize = 104, StarSlotSize = 44;

    private static readonly Color32 ZoneColor = new(0x4F, 0xA8, 0xE8);
    private static readonly Color32 LadderColor = new(0x3E, 0xE6, 0x97);
    private static readonly Color32 BossColor = new(0xE8, 0x4A, 0x5F);
    private static readonly Color32 MasterColor = new(0xFF, 0xC8, 0x3D);
    private static readonly Color32 StoryColor = new(0xB8, 0x7C, 0xFF);

    // The parts every card has: frame, back, coloured header with its title, and the difficulty line.
    private static TPage Card<TPage>(Transform parent, string name, Vector3 at, RacesPane pane, string titleId, Color32 colour, bool difficulty) where TPage : RacePage, new()
    {
        var o = Child(parent, name, at);
        o.gameObject.AddComponent<BoxCollider>().size = new Vector3(W, H, 2f);
        var frame = MenuTheme.AddSprite(o, MenuTheme.ButtonSprite(W + 14, H + 14, ButtonStyle.Confirm), new Vector3(0f, 0f, 1.2f), 9, "Frame");
        var back = MenuTheme.AddSprite(o, MenuTheme.PanelSprite(W, H, 22), new Vector3(0f, 0f, 1f), 10, "Back");
        var header = MenuTheme.AddSprite(o, MenuTheme.PillSprite(W - 20, 62, colour), new Vector3(0f, H / 2f - 44f, 0.8f), 11, "Header");
        var title = MenuTheme.AddText(o, T(titleId), TextRole.Button, new Vector3(0f, H / 2f - 43f, 0f), MenuTheme.TextOnAccent, order: 14, name: "CardTitle");
        MenuFactory.FitCaption(title, W - 48f);
        var page = o.gameObject.AddComponent<TPage>();
        page._racePane = pane;
        page.frame = frame.gameObject;
        page.colorableRenderers.Add(back);
        page.colorableRenderers.Add(header);
        if (difficulty)
        {
            MenuTheme.Fit(MenuTheme.AddText(o, T("races_difficulty"), TextRole.Small, new Vector3(0f, -H / 2f + 78f, 0f), MenuTheme.TextMuted, order: 14, name: "DiffCaption"), W - 40f);
            // Centred right of the mark: as wide as the card leaves on both sides of its centre.
            page.diffValue = MenuTheme.Fit(MenuTheme.AddText(o, "", TextRole.Button, new Vector3(14f, -H / 2f + 46f, 0f), MenuTheme.Text, order: 14, name: "DiffValue"), W - 64f);
            page.diffMark = MenuTheme.AddSprite(o, MenuSprites.GetDifficultySprite(RaceDifficulty.Easy), new Vector3(-W / 2f + 26f, -H / 2f + 46f, 0f), 14, "DiffMark");
            float k = MenuSprites.FitScale(page.diffMark.sprite!, 30f);
            page.diffMark.transform.localScale = new Vector3(k, k, 1f);
        }
        frame.gameObject.SetActive(false);
        return page;
    }

    private static SpriteRenderer Emblem(RacePage page, Sprite sprite, float y, float scale = 1f)
    {
        var glow = MenuTheme.AddSprite(page.transform, MenuSprites.GlowSprite(200, MenuTheme.Confirm, 0), new Vector3(0f, y, 0.7f), 11, "Glow");
        glow.color = Color.white.WithAlpha(0.35f);
        var s = MenuTheme.AddSprite(page.transform, sprite, new Vector3(0f, y, 0.5f), 12, "Emblem");
        s.transform.localScale = new Vector3(scale, scale, 1f);
        page.colorableRenderers.Add(glow);
        page.colorableRenderers.Add(s);
        return s;
    }

    public static SingleRacePage Zone(Transform parent, Vector3 at, RacesPane pane)
    {
        var page = Card<SingleRacePage>(parent, "ZoneCard", at, pane, "map_label_zone", ZoneColor, true);
        Emblem(page, MenuSprites.TierBadge(2, EmblemBadgeSize), 62f);
        // Three star places; each rank lights one more.
        var rows = new SceneObject[3][];
        for (int k = 0; k < 3; k++)
        {
            var slot = MenuTheme.AddSprite(page.transform, MenuSprites.StarSprite(StarSlotSize), new Vector3((k - 1) * 52f, -40f, 0.3f), 12, "StarSlot" + I(k));
            slot.color = new Color(0.2f, 0.22f, 0.28f, 1f);
            var star = MenuTheme.AddSprite(page.transform, MenuSprites.StarSprite(48), new Vector3((k - 1) * 52f, -40f, 0.2f), 13, "Star" + I(k));
            page.colorableRenderers.Add(star);
            rows[k] = [star.gameObject];
        }
        page.novice = rows[0];
        page.normal = rows[1];
        page.pro = rows[2];
        page.awardBar = MakeAwardBar(page.transform, -H / 2f, W - 30, 8);
        return page;
    }

    public static RankingRacePage Ladder(Transform parent, Vector3 at, RacesPane pane)
    {
        var page = Card<RankingRacePage>(parent, "LadderCard", at, pane, "map_label_influence", LadderColor, true);
        var rows = new ScorePage[3];
        for (int k = 0; k < 3; k++)
        {
            var row = Child(page.transform, "Row" + I(k), new Vector3(0f, 84f - k * 60f, 0.2f));
            var well = MenuTheme.AddSprite(row, MenuTheme.PillSprite(W - 28, 50, MenuTheme.Neutral), Vector3.Zero, 11, "Well");
            page.colorableRenderers.Add(well);
            var score = row.gameObject.AddComponent<ScorePage>();
            // The position keeps to its column and the name to the rest of the row.
            score.positionText = MenuTheme.Fit(MenuTheme.AddText(row, "", TextRole.Button, new Vector3(-W / 2f + 30f, 0f, -0.2f), MenuSprites.CashColor, TextAnchor.MiddleLeft, 14, "Position"), 62f);
            score.nameText = MenuTheme.Fit(MenuTheme.AddText(row, "", TextRole.Small, new Vector3(-W / 2f + 100f, 0f, -0.2f), MenuTheme.Text, TextAnchor.MiddleLeft, 14, "Name"), W - 118f);
            rows[k] = score;
        }
        page.first = rows[0];
        page.second = rows[1];
        page.thrid = rows[2];
        page.awardBar = MakeAwardBar(page.transform, -H / 2f, W - 30, 8);
        return page;
    }

    public static BossRacePage Boss(Transform parent, Vector3 at, RacesPane pane)
    {
        var page = Card<BossRacePage>(parent, "BossCard", at, pane, "map_label_boss", BossColor, true);
        page.portrait = Emblem(page, MenuSprites.BossPortrait("boss", 120), 70f);
        page.bossProgress = Bar(page.transform, "BossProgress", new Vector3(0f, -34f, 0.2f), W - 60, 22, BossColor, 12);
        page.colorableRenderers.AddRange(page.bossProgress.GetComponentsInChildren<SpriteRenderer>(true));
        // The bar counts the wins against the boss now faced, not the league's bosses (the loader and the leagues show those).
        MenuTheme.Fit(MenuTheme.AddText(page.transform, T("races_boss_wins"), TextRole.Small, new Vector3(0f, -8f, 0f), MenuTheme.TextMuted, order: 14, name: "BossProgressCaption"), W - 40f);
        page.bossProgressAmount = MenuTheme.AddText(page.transform, "", TextRole.Small, new Vector3(0f, -66f, 0f), MenuTheme.Text, order: 14, name: "BossProgressAmount");
        page.awardBar = MakeAwardBar(page.transform, -H / 2f, W - 30, 8);
        return page;
    }

    public static MasterRacePage Master(Transform parent, Vector3 at, RacesPane pane)
    {
        var page = Card<MasterRacePage>(parent, "MasterCard", at, pane, "races_master", MasterColor, true);
        Emblem(page, MenuSprites.TierBadge(6, MasterBadgeSize), 68f);
        page.bossProgress = Bar(page.transform, "MasterProgress", new Vector3(0f, -34f, 0.2f), W - 60, 22, MasterColor, 12);
        page.colorableRenderers.AddRange(page.bossProgress.GetComponentsInChildren<SpriteRenderer>(true));
        page.bossProgressAmount = MenuTheme.AddText(page.transform, "", TextRole.Small, new Vector3(0f, -66f, 0f), MenuTheme.Text, order: 14, name: "MasterProgressAmount");
        page.awardBar = MakeAwardBar(page.transform, -H / 2f, W - 30, 8);
        page.gameObject.SetActive(false);
        return page;
    }

    public static StoryModePage Story(Transform parent, Vector3 at, RacesPane pane)
    {
        var page = Card<StoryModePage>(parent, "StoryCard", at, pane, "races_story", StoryColor, false);
        Emblem(page, MenuSprites.StarSprite(EmblemBadgeSize), 62f);
        MenuTheme.AddText(page.transform, T("races_story_stages"), TextRole.Small, new Vector3(0f, -30f, 0f), MenuTheme.TextMuted, order: 14, name: "StagesCaption");
        page.stageProgress = MenuTheme.AddText(page.transform, "", TextRole.Heading, new Vector3(0f, -74f, 0f), MenuTheme.Text, order: 14, name: "StageProgress");
        var lockObj = Child(page.transform, "Padlock", new Vector3(0f, -H / 2f + 56f, -0.2f));
        MenuTheme.AddSprite(lockObj, MenuSprites.PadlockSprite(46, false), Vector3.Zero, 16, "Icon");
        // The padlock shows only while the card is grey: it is the reverse of the active objects.
        page.padlock = lockObj.gameObject;
        return page;
    }

    // A bobbing orange arrow pointing down at a card.
    public static SceneObject Hint(Transform parent, string name, Vector3 at)
    {
        var o = Child(parent, name, at + new Vector3(0f, 40f, 0f));
        var shaft = MenuTheme.AddSprite(o, MenuTheme.PillSprite(22, 60, MenuTheme.Confirm), new Vector3(0f, 22f, 0f), 800, "Shaft");
        shaft.color = Color.white;
        for (int side = -1; side <= 1; side += 2)
        {
            var head = MenuTheme.AddSprite(o, MenuTheme.PillSprite(22, 52, MenuTheme.Confirm), new Vector3(side * 13f, -8f, -0.1f), 801, "Head");
            head.transform.localEulerAngles = new Vector3(0f, 0f, side * 40f);
        }
        o.gameObject.AddComponent<HintBob>();
        o.gameObject.SetActive(false);
        return o.gameObject;
    }
}

/// <summary>Bobs its object up and down around where it was placed.</summary>
public class HintBob : Component
{
    public float amplitude = 10f;
    public float speed = 5f;
    private Vector3 rest;
    private bool placed;

    protected override void OnEnable()
    {
        if (!placed) rest = transform.localPosition;
        placed = true;
    }

    protected override void Update() =>
        transform.localPosition = rest + new Vector3(0f, MathF.Abs(MathF.Sin(Time.time * speed)) * amplitude, 0f);
}

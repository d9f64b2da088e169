using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The tiers (leagues): one card per tier, locked beyond the unlocked one; a card opens that tier's races. Least form:
/// the cards; the map pictures and demo prompts come with the tiers screen.
/// </summary>
public class TiersPane : Pane
{
    public static readonly string[] LeagueIds = { "amateur_league", "semi_pro_league", "pro_league", "elite_league", "legendary_league" };
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "tiers_title", "tiers_subtitle");
        int unlocked = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
        for (int i = 0; i < LeagueIds.Length; i++)
        {
            int tier = i + 1;
            float x = (i - 2f) * 196f;
            bool open = tier <= unlocked;
            var card = Card(content, 180, 330, new Vector3(x, -10f, 0f), null, "Tier" + tier);
            var badge = MenuTheme.AddSprite(card, MenuTheme.DiscSprite(96, open ? MenuTheme.Confirm : MenuTheme.Neutral), new Vector3(0f, 80f, 0f), 22, "Badge");
            MenuTheme.AddText(badge.transform, I(tier), TextRole.Heading, new Vector3(0f, 2f, -0.1f), open ? MenuTheme.TextOnAccent : MenuTheme.TextMuted, order: 23, name: "Number");
            var name = MenuTheme.AddText(card, T(LeagueIds[i]), TextRole.Button, new Vector3(0f, -10f, 0f), open ? MenuTheme.Text : MenuTheme.TextMuted, order: 22, name: "League");
            MenuFactory.FitCaption(name, 160f);
            int t = tier;
            if (open) Action(card, T("tiers_open"), ButtonStyle.Confirm, 150, 56, new Vector3(0f, -110f, -0.5f), () => OpenTier(t), "Open");
            else MenuTheme.AddText(card, T("tiers_locked"), TextRole.Small, new Vector3(0f, -110f, 0f), MenuTheme.TextMuted, order: 22, name: "Locked");
        }
        BackButton(this);
    }

    /// <summary>Opens the races of <paramref name="tier"/>.</summary>
    public void OpenTier(int tier)
    {
        Sim.Race.lastTier = tier;
        var menu = MenuControl.instance;
        if (menu == null) return;
        if (menu.racesPane.IsAlive()) menu.racesPane!.SetTier(tier);
        menu.ShowPane(PaneType.Races, true);
    }
}

/// <summary>
/// The races of one tier: the current race of each of its race groups, each started through the menu's checks. Least
/// form: one card per group; the race cards' artwork, rewards and rival details come with the races screen.
/// </summary>
public class RacesPane : Pane
{
    public enum Type
    {
        RaceInfluence = 0,
        RaceBoss = 1,
        RaceZone = 2,
        RaceDaily = 3,
        RaceMaster = 4,
        TrafficRace = 5,
    }

    public int tier = 1;
    public Type defaultSelected;
    private Transform? content;

    /// <summary>The races shown, in card order.</summary>
    public readonly List<RaceData> shownRaces = new();

    public void SetTier(int tier)
    {
        this.tier = Math.Max(1, tier);
        if (isInitialized) Build();
    }

    public void SetDefaultSelected(Type type) => defaultSelected = type;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    public override void Refresh() => Build();

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        shownRaces.Clear();
        Heading(this, "races_title", null);
        MenuTheme.AddText(content, T(TiersPane.LeagueIds[Math.Clamp(tier - 1, 0, TiersPane.LeagueIds.Length - 1)]), TextRole.Button,
            new Vector3(MathF.Min(MenuLayout.HalfWidth, 640f) - 60f, ContentTop - 28f, 0f), MenuTheme.Confirm, TextAnchor.MiddleRight, 22, "League");
        if (!RaceManager.HasInstance) return;
        var data = RaceManager.Instance.GetTierData(tier);
        var cards = new List<(string title, RaceData race, bool open, string progress)>();
        void Add<T>(string title, RaceGroup<T> group, bool open) where T : RaceData, new()
        {
            if (group.races.Length == 0) return;
            string progress = group is ProgressableRaceGroup<InfluenceRaceData> p1 ? I(p1.CurrentStep) + "/" + I(p1.MaxStep)
                : group is ProgressableRaceGroup<ModifiedRaceData> p2 ? I(p2.CurrentStep) + "/" + I(p2.MaxStep)
                : group is ProgressableRaceGroup<LimitedRaceData> p3 ? I(p3.CurrentStep) + "/" + I(p3.MaxStep)
                : group is ProgressableRaceGroup<MasterRaceData> p4 ? I(p4.CurrentStep) + "/" + I(p4.MaxStep) : "";
            cards.Add((title, group.GetCurrentRace(), open && group.CanRace(), progress));
        }
        Add("races_ladder", data.influenceRaceGroup, true);
        Add("races_zone", data.zoneRaceGroup, true);
        Add("races_boss", data.bossRaceGroup, true);
        Add("races_modified", data.modifiedGroup, RaceManager.Instance.IsModifiedUnlocked);
        Add("races_limited", data.limitedRaceGroup, RaceManager.Instance.IsLimitedUnlocked);
        if (RaceManager.Instance.IsMasterRaceable(tier)) Add("races_master", data.masterRaceGroup, true);
        int n = cards.Count;
        int perRow = Math.Min(n, 3);
        for (int i = 0; i < n; i++)
        {
            var (title, race, open, progress) = cards[i];
            int row = i / 3, col = i % 3;
            int inRow = Math.Min(perRow, n - row * 3);
            float x = (col - (inRow - 1) / 2f) * 300f;
            float y = n > 3 ? 100f - row * 236f : -20f;
            var card = Card(content, 284, n > 3 ? 220 : 360, new Vector3(x, y, 0f), null, "Race" + i);
            float top = n > 3 ? 80f : 140f;
            MenuTheme.AddText(card, T(title), TextRole.Button, new Vector3(0f, top, 0f), open ? MenuTheme.Text : MenuTheme.TextMuted, order: 22, name: "Kind");
            string rival = race.GetOpponent()?.Name ?? "";
            MenuTheme.AddText(card, rival.Length > 0 ? T("races_rival", rival) : T("races_rating", I(race.DifficultyRating)), TextRole.Small,
                new Vector3(0f, top - 34f, 0f), MenuTheme.TextMuted, order: 22, name: "Rival");
            if (progress.Length > 0)
            {
                var tag = MenuTheme.AddSprite(card, MenuTheme.PillSprite(64, 26, MenuTheme.NightDeep), new Vector3(104f, top + 22f, -0.2f), 23, "ProgressTag");
                MenuTheme.AddText(tag.transform, progress, TextRole.Small, new Vector3(0f, 1f, -0.1f), MenuTheme.Confirm, order: 24, name: "Progress")
                    .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            }
            MenuTheme.AddText(card, T("races_fuel", I(race.fuelCost)), TextRole.Small, new Vector3(0f, -top + 80f, 0f), MenuTheme.Positive, order: 22, name: "Fuel");
            shownRaces.Add(race);
            var r = race;
            if (open) Action(card, T("races_go"), ButtonStyle.Confirm, 200, 56, new Vector3(0f, -top + 28f, -0.5f), () => Race(r), "Go");
            else MenuTheme.AddText(card, T("tiers_locked"), TextRole.Small, new Vector3(0f, -top + 28f, 0f), MenuTheme.TextMuted, order: 22, name: "Locked");
        }
        BackButton(this);
    }

    /// <summary>Races <paramref name="race"/> with the current vehicle, through the menu's checks.</summary>
    public void Race(RaceData race)
    {
        Global.gameMode = GameMode.DragRace;
        MenuControl.instance?.GoRace(race);
    }
}

/// <summary>The options: sound, music and the language. Least form: the sound and music switches.</summary>
public class OptionsPane : Pane
{
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "options_title", null);
        var card = Card(content, 640, 340, new Vector3(0f, -10f, 0f));
        Switch(card, "options_sound", Options.SoundEnabled, 70f, () => { Options.SoundEnabled = !Options.SoundEnabled; Options.Save(); Build(); });
        Switch(card, "options_music", Options.MusicEnabled, -20f, () => { Options.MusicEnabled = !Options.MusicEnabled; Options.Save(); Build(); });
        MenuTheme.AddText(card, T("options_language", Qelvo.Localization.LocalizationManager.CurrentLangId), TextRole.Small, new Vector3(0f, -110f, 0f), MenuTheme.TextMuted, order: 22, name: "Language");
        BackButton(this);
    }

    private static void Switch(Transform card, string labelId, bool on, float y, Action toggle)
    {
        MenuTheme.AddText(card, T(labelId), TextRole.Body, new Vector3(-250f, y, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, labelId);
        Action(card, T(on ? "options_on" : "options_off"), on ? ButtonStyle.Positive : ButtonStyle.Neutral, 160, 56, new Vector3(200f, y, -0.5f), toggle, labelId + "Switch");
    }
}

/// <summary>The player's profile: name, level and lifetime figures. Least form: the figures; the leaderboards come later.</summary>
public class ProfilePane : Pane
{
    public override void Init()
    {
        base.Init();
    }

    public override void WillShow()
    {
        base.WillShow();
        var old = transform.Find("Content");
        if (old != null) Destroy(old.gameObject);
        var content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "profile_title", null);
        var card = Card(content, 700, 420, new Vector3(0f, -20f, 0f), string.IsNullOrEmpty(PlayerData.Name) ? T("menu_player") : PlayerData.Name);
        float y = 100f;
        foreach (var (label, value) in new[]
        {
            (T("profile_level"), I(PlayerData.Level)),
            (T("profile_races"), N(GameSessionInfo.totalWinCount + GameSessionInfo.totalLoseCount)),
            (T("profile_wins"), N(GameSessionInfo.totalWinCount)),
            (T("profile_cash"), "$ " + N((int)Math.Min(int.MaxValue, ProfileData.TotalCash))),
            (T("profile_perfect_shifts"), N((int)Math.Min(int.MaxValue, ProfileData.TotalPerfectShifts))),
        })
        {
            Row(card, label, value, 580f, y, null, label);
            y -= 52f;
        }
        BackButton(this);
    }
}

/// <summary>The main pane: the game's name and the ways to the profile, the options and the story mode.</summary>
public class MainPane : Pane
{
    public override void Init()
    {
        base.Init();
        var t = transform;
        var title = MenuTheme.AddText(t, GameScenes.GameTitle, TextRole.Title, new Vector3(0f, 160f, 0f), MenuTheme.Confirm, order: 22, name: "GameTitle");
        title.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        MenuTheme.AddText(t, T("main_tagline"), TextRole.Body, new Vector3(0f, 78f, 0f), MenuTheme.TextMuted, order: 22, name: "Tagline");
        MenuAction(t, "main_profile", ButtonStyle.Neutral, 300, 64, new Vector3(-160f, -30f, -0.5f), nameof(MenuControl.ShowProfile), "Profile");
        MenuAction(t, "main_options", ButtonStyle.Neutral, 300, 64, new Vector3(160f, -30f, -0.5f), nameof(MenuControl.ShowOptions), "Options");
        MenuAction(t, "main_story", ButtonStyle.Confirm, 300, 64, new Vector3(-160f, -110f, -0.5f), nameof(MenuControl.ShowStoryMap), "Story");
        MenuAction(t, "main_bosscar", ButtonStyle.Neutral, 300, 64, new Vector3(160f, -110f, -0.5f), nameof(MenuControl.ShowBossCar), "BossCar");
        BackButton(this);
    }
}

using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>One row of the profile's table of best times: a tier's best quarter- and half-mile times.</summary>
public class ProfileTierItem : Component
{
    public TextMesh? quarterTimeDisplay;
    public TextMesh? halfTimeDisplay;

    public void SetTimes(string quarterTime, string halfTime)
    {
        if (quarterTimeDisplay.IsAlive()) MenuTheme.SetText(quarterTimeDisplay!, quarterTime);
        if (halfTimeDisplay.IsAlive()) MenuTheme.SetText(halfTimeDisplay!, halfTime);
    }
}

/// <summary>
/// The player's profile: the name (renamed on the keyboard, written back when the pane hides), the games-service
/// avatar once signed in (a helmet until then), the best quarter- and half-mile times overall and per tier, the
/// distance driven, the cash and premium currency earned, and the emblem of the highest unlocked tier. Every show
/// reads the figures again; the pane keeps no state of its own.
/// </summary>
public class ProfilePane : Pane
{
    public const string NoTimeString = "--.--";
    public const string AvatarRoutineKey = "ProfileAvatar";

    /// <summary>The player's name as the menu shows it: a fallback until the player has given one.</summary>
    public static string ShownPlayerName() => string.IsNullOrEmpty(PlayerData.Name) ? T("menu_player") : PlayerData.Name;

    public OnScreenKeyboardField? playerNameField;
    public SpriteRenderer? avatar;
    public SceneObject? avatarHelmet;
    public TextMesh? avatarInitial;
    public TextMesh? quarterTimeDisplay, halfTimeDisplay;
    public TextMesh? totalDistanceDisplay, totalCashDisplay, totalPremiumDisplay;
    public SpriteRenderer? unlockedTierDisplay;
    public TextMesh? unlockedTierName;
    public readonly List<ProfileTierItem> tierItems = new();

    /// <summary>The name the avatar shows, once it is on screen.</summary>
    public string? avatarName;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Refresh();
        StopRoutine(AvatarRoutineKey);
        StartRoutine(LoadImage(), AvatarRoutineKey);
    }

    public override void WillHide()
    {
        base.WillHide();
        if (!playerNameField.IsAlive()) return;
        if (playerNameField!.tsk != null) playerNameField.ToggleKeyboard(false);
        string text = playerNameField.text;
        if (text != PlayerData.Name) PlayerData.SetName(text);
    }

    /// <summary>The name button: the keyboard opens on the name.</summary>
    public void NameAction()
    {
        if (playerNameField.IsAlive()) playerNameField!.ToggleKeyboard(true);
    }

    /// <summary>Enter in the name field closes the keyboard (the name is written when the pane hides).</summary>
    public void NameConfirmed()
    {
        if (!playerNameField.IsAlive() || playerNameField!.tsk == null) return;
        playerNameField.ToggleKeyboard(false);
        Input.SwallowUntilReleased(MenuFocus.PressKeys);
    }

    public override void Refresh()
    {
        base.Refresh();
        if (!isInitialized) return;
        if (playerNameField.IsAlive())
        {
            playerNameField!.SetText(PlayerData.Name);
            // No name yet: the field shows the fallback until something is typed.
            if (PlayerData.Name.Length == 0 && playerNameField.display.IsAlive()) MenuTheme.SetText(playerNameField.display!, ShownPlayerName());
        }
        var overall = ProfileData.overallBestTime;
        Set(quarterTimeDisplay, GetFormattedTime(overall, RaceDistance.Quarter));
        Set(halfTimeDisplay, GetFormattedTime(overall, RaceDistance.Half));
        Set(totalDistanceDisplay, FormatDistance(ProfileData.TotalDistance));
        Set(totalCashDisplay, FormatTotal(ProfileData.TotalCash));
        Set(totalPremiumDisplay, FormatTotal(ProfileData.TotalPremium));
        int tier = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
        if (unlockedTierDisplay.IsAlive()) unlockedTierDisplay!.sprite = MenuSprites.GetTierSprite(tier);
        Set(unlockedTierName, LeagueName(tier));
        var times = ProfileData.tierBestTimes;
        for (int i = 0; i < tierItems.Count; i++)
        {
            var pair = i < times.Length ? times[i] : null;
            tierItems[i].SetTimes(GetFormattedTime(pair, RaceDistance.Quarter), GetFormattedTime(pair, RaceDistance.Half));
        }
    }

    private static void Set(TextMesh? display, string text)
    {
        if (display.IsAlive()) MenuTheme.SetText(display!, text);
    }

    /// <summary>A best time of the pair as seconds with two digits before the point; "--.--" when there is none.</summary>
    public static string GetFormattedTime(BestTimePair? pair, RaceDistance distance)
    {
        if (pair == null) return NoTimeString;
        return distance switch
        {
            RaceDistance.Quarter when pair.HasBestQuarterTime => FormatHelper.FormatTimeMillis(pair.BestQuarterTime, true),
            RaceDistance.Half when pair.HasBestHalfTime => FormatHelper.FormatTimeMillis(pair.BestHalfTime, true),
            _ => NoTimeString,
        };
    }

    /// <summary>Miles with two decimals.</summary>
    public static string FormatDistance(float miles) => miles.ToString("f2", FormatHelper.numberFormatter);

    /// <summary>Grouped thousands, no decimals: 1234567 → "1 234 567".</summary>
    public static string FormatTotal(long amount) => amount.ToString("n0", FormatHelper.numberFormatter);

    private static readonly string[] LeagueIds = ["amateur_league", "semi_pro_league", "pro_league", "elite_league", "legendary_league"];

    private static string LeagueName(int tier) => tier >= 1 && tier <= LeagueIds.Length ? T(LeagueIds[tier - 1]) : T("menu_tier", I(tier));

    // Waits for the signed-in player's picture, then shows it in place of the helmet.
    private IEnumerator LoadImage()
    {
        ShowAvatar(null);
        while (!GameServices.IsPlayerAuthenticated()) yield return null;
        string name = GameServices.GetPlayerName();
        while (string.IsNullOrEmpty(name))
        {
            yield return null;
            name = GameServices.GetPlayerName();
        }
        ShowAvatar(PlayerData.CleanName(name));
    }

    /// <summary>The avatar of a signed-in player's name (its initial on a colour of its own), or the helmet for none.</summary>
    public void ShowAvatar(string? serviceName)
    {
        avatarName = serviceName;
        bool shown = serviceName != null;
        if (avatarHelmet.IsAlive()) avatarHelmet!.SetActive(!shown);
        if (avatar.IsAlive())
        {
            avatar!.gameObject.SetActive(shown);
            if (shown) avatar.sprite = MenuTheme.DiscSprite(AvatarSize, AvatarColour(serviceName!));
        }
        if (avatarInitial.IsAlive())
        {
            avatarInitial!.gameObject.SetActive(shown);
            if (shown) MenuTheme.SetText(avatarInitial, Initial(serviceName!));
        }
    }

    /// <summary>The first letter or digit of a name, upper case; "?" for none.</summary>
    public static string Initial(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (System.Text.Rune.IsLetterOrDigit(rune)) return rune.ToString().ToUpperInvariant();
        return "?";
    }

    private static readonly Color32[] AvatarColours =
    [
        new(0xE7, 0x6F, 0x24, 255), new(0x2F, 0x8F, 0xD8, 255), new(0x3F, 0xA8, 0x5C, 255), new(0xB0, 0x48, 0xC8, 255),
        new(0xD8, 0x3B, 0x4A, 255), new(0x1F, 0xA5, 0xA0, 255), new(0xC9, 0x9A, 0x1E, 255), new(0x5A, 0x6C, 0xE0, 255),
    ];

    // A colour picked from the name, so a name keeps its colour.
    private static Color32 AvatarColour(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return AvatarColours[h % (uint)AvatarColours.Length];
    }

    public const int AvatarSize = 132;
    public const int TierRows = ProfileData.TierCount;

    private void Build()
    {
        var old = transform.Find("Content");
        if (old != null) Destroy(old.gameObject);
        tierItems.Clear();
        var content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "profile_title", null);

        // The player: avatar, name, league.
        var player = Card(content, 360, 480, new Vector3(-310f, -62f, 0f), null, "PlayerCard");
        var avatarRoot = MenuLayout.Child(player, "Avatar", new Vector3(0f, 150f, -0.5f));
        MenuTheme.AddSprite(avatarRoot, MenuTheme.DiscSprite(AvatarSize + 12, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.1f), 20, "Frame");
        avatar = MenuTheme.AddSprite(avatarRoot, MenuTheme.DiscSprite(AvatarSize, MenuTheme.Neutral), Vector3.Zero, 21, "Picture");
        avatarInitial = MenuTheme.AddText(avatarRoot, "", TextRole.Title, new Vector3(0f, 2f, -0.1f), Color.white, order: 23, name: "Initial");
        avatarHelmet = Helmet(avatarRoot).gameObject;

        var nameButton = MenuFactory.Button<MenuButton>(player, "", ButtonStyle.Neutral, 310, 60, new Vector3(0f, 46f, -0.5f), this, nameof(NameAction), 24, "Name");
        var caption = nameButton.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>()!;
        caption.color = MenuTheme.Text;
        var field = nameButton.gameObject.AddComponent<OnScreenKeyboardField>();
        field.display = caption;
        field.maxLength = PlayerData.MaxNameLength;
        field.AddDoneCallback(NameConfirmed);
        playerNameField = field;
        MenuTheme.Fit(MenuTheme.AddText(player, T("profile_rename_hint"), TextRole.Small, new Vector3(0f, 2f, 0f), MenuTheme.TextMuted, order: 22, name: "RenameHint"), 330f);

        MenuTheme.AddSprite(player, MenuTheme.PillSprite(310, 3, MenuTheme.Neutral), new Vector3(0f, -28f, 0f), 21, "Rule");
        MenuTheme.Fit(MenuTheme.AddText(player, T("profile_league"), TextRole.Small, new Vector3(0f, -56f, 0f), MenuTheme.TextMuted, order: 22, name: "LeagueLabel"), 330f);
        unlockedTierDisplay = MenuTheme.AddSprite(player, MenuSprites.GetTierSprite(1), new Vector3(0f, -126f, -0.2f), 23, "TierEmblem");
        unlockedTierDisplay.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        unlockedTierName = MenuTheme.AddText(player, "", TextRole.Button, new Vector3(0f, -198f, 0f), MenuTheme.Confirm, order: 22, name: "LeagueName");
        MenuTheme.Fit(unlockedTierName, 330f);

        // The figures: best times overall and per tier, then the totals.
        var stats = Card(content, 600, 480, new Vector3(190f, -62f, 0f), T("profile_best_times"), "StatsCard");
        const float colLabel = -270f, colQuarter = 80f, colHalf = 210f;
        float y = 150f;
        Header(stats, T("loader_quarter_mile"), colQuarter, y);
        Header(stats, T("loader_half_mile"), colHalf, y);
        y -= 40f;
        var overallRow = TableRow(stats, T("profile_overall"), y, colLabel, colQuarter, colHalf, MenuTheme.Confirm, "Overall");
        quarterTimeDisplay = overallRow.quarterTimeDisplay;
        halfTimeDisplay = overallRow.halfTimeDisplay;
        for (int i = 0; i < TierRows; i++)
        {
            y -= 33f;
            tierItems.Add(TableRow(stats, LeagueName(i + 1), y, colLabel, colQuarter, colHalf, MenuTheme.Text, "Tier" + (i + 1)));
        }
        y -= 26f;
        MenuTheme.AddSprite(stats, MenuTheme.PillSprite(540, 3, MenuTheme.Neutral), new Vector3(0f, y, 0f), 21, "TotalsRule");
        y -= 30f;
        totalDistanceDisplay = Row(stats, T("profile_distance"), "", 540f, y, null, "Distance");
        y -= 34f;
        totalCashDisplay = Row(stats, T("profile_cash"), "", 540f, y, null, "Cash");
        y -= 34f;
        totalPremiumDisplay = Row(stats, T("profile_premium"), "", 540f, y, null, "Premium");
        BackButton(this);
    }

    private static void Header(Transform parent, string text, float x, float y)
    {
        var t = MenuTheme.AddText(parent, text, TextRole.Small, new Vector3(x, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleCenter, 22, "Header");
        MenuTheme.Fit(t, 130f);
    }

    private ProfileTierItem TableRow(Transform parent, string label, float y, float colLabel, float colQuarter, float colHalf, Color32 labelColour, string name)
    {
        var row = MenuLayout.Child(parent, name, new Vector3(0f, y, 0f));
        var l = MenuTheme.AddText(row, label, TextRole.Small, new Vector3(colLabel, 0f, 0f), labelColour, TextAnchor.MiddleLeft, 22, "Label");
        MenuTheme.Fit(l, colQuarter - colLabel - 90f);
        var item = row.gameObject.AddComponent<ProfileTierItem>();
        item.quarterTimeDisplay = TimeText(row, colQuarter, "Quarter");
        item.halfTimeDisplay = TimeText(row, colHalf, "Half");
        return item;
    }

    private static TextMesh TimeText(Transform row, float x, string name)
    {
        var t = MenuTheme.AddText(row, NoTimeString, TextRole.Button, new Vector3(x, 0f, 0f), MenuTheme.Text, TextAnchor.MiddleCenter, 22, name);
        t.transform.localScale = new Vector3(0.72f, 0.72f, 1f);
        return t;
    }

    // The placeholder until the service's picture is there: a racing helmet with its visor.
    private static Transform Helmet(Transform parent)
    {
        var root = MenuLayout.Child(parent, "Helmet", new Vector3(0f, 0f, -0.2f));
        MenuTheme.AddSprite(root, MenuTheme.DiscSprite(AvatarSize, MenuTheme.Neutral), Vector3.Zero, 22, "Back");
        MenuTheme.AddSprite(root, MenuTheme.DiscSprite(96, MenuTheme.Lighten(MenuTheme.Neutral, 0.35f)), new Vector3(0f, 6f, -0.05f), 23, "Shell");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(76, 30, MenuTheme.NightDeep), new Vector3(10f, 8f, -0.1f), 24, "Visor");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(92, 12, MenuTheme.Confirm), new Vector3(0f, -30f, -0.1f), 24, "Stripe");
        return root;
    }
}

using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// One side of the restore choice: the summary of one copy of the save on a card in the menu's look: the tier emblem
/// and tier, the story stage, the level with its bar, the best vehicle with its rating and an up or down arrow, cash and
/// premium currency.
/// </summary>
public sealed class PlayerProgressInfo : Component
{
    public const int StoryStages = 60;

    public SpriteRenderer? tierPic;
    public TextMesh? tierText;
    public TextMesh? stageText;
    public TextMesh? levelText;
    public TextMesh? carText;
    public TextMesh? ratingText;
    public TextMesh? softText;
    public TextMesh? hardText;
    public ProgressBar? progressBar;
    public SpriteRenderer? arrowDown;
    public SpriteRenderer? arrowUp;

    /// <summary>The fraction the level bar shows (for a level whose step is 0: full).</summary>
    public float BarValue { get; private set; }

    /// <summary>Builds a side on <paramref name="parent"/>: a card headed <paramref name="heading"/>, 400 by 430 units.</summary>
    public static PlayerProgressInfo Build(Transform parent, string heading, Vector3 at, string name)
    {
        var card = Card(parent, 400, 410, at, null, name);
        var info = card.gameObject.AddComponent<PlayerProgressInfo>();
        MenuTheme.AddText(card, heading.ToUpperInvariant(), TextRole.Button, new Vector3(0f, 174f, 0f), MenuTheme.TextMuted, order: 22, name: "Heading");
        MenuTheme.AddSprite(card, MenuTheme.PillSprite(340, 2, MenuTheme.PanelEdge), new Vector3(0f, 150f, 0f), 21, "HeadingRule");

        info.tierPic = MenuTheme.AddSprite(card, MenuSprites.GetTierSprite(1), new Vector3(-120f, 104f, 0f), 23, "TierPic");
        info.tierPic.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        info.tierText = MenuTheme.AddText(card, "", TextRole.Heading, new Vector3(-64f, 118f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Tier");
        info.tierText.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        MenuTheme.AddText(card, T("restore_stage"), TextRole.Small, new Vector3(-64f, 86f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "StageLabel");
        info.stageText = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(150f, 86f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 22, "Stage");

        info.levelText = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(-150f, 34f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Level");
        info.progressBar = RaceSelectKit.Bar(card, "LevelBar", new Vector3(0f, 4f, 0f), 300, 14, MenuTheme.Confirm, 22);

        MenuTheme.AddSprite(card, MenuTheme.PillSprite(340, 2, MenuTheme.PanelEdge), new Vector3(0f, -26f, 0f), 21, "Rule");
        info.carText = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(-150f, -58f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Car");
        info.ratingText = MenuTheme.AddText(card, "", TextRole.Small, new Vector3(-150f, -88f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "Rating");
        info.arrowUp = MenuTheme.AddSprite(card, MenuSprites.Instance.arrowUp, new Vector3(140f, -72f, 0f), 23, "ArrowUp");
        info.arrowDown = MenuTheme.AddSprite(card, MenuSprites.Instance.arrowDown, new Vector3(140f, -72f, 0f), 23, "ArrowDown");
        foreach (var arrow in new[] { info.arrowUp, info.arrowDown })
        {
            arrow.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
            arrow.gameObject.SetActive(false);
        }

        MenuTheme.AddSprite(card, MenuTheme.PillSprite(340, 2, MenuTheme.PanelEdge), new Vector3(0f, -120f, 0f), 21, "Rule2");
        MenuTheme.AddSprite(card, MenuSprites.CoinSprite(30), new Vector3(-136f, -156f, 0f), 23, "CashIcon");
        info.softText = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(-110f, -156f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Cash");
        MenuTheme.AddSprite(card, MenuSprites.GemSprite(30), new Vector3(34f, -156f, 0f), 23, "PremiumIcon");
        info.hardText = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(60f, -156f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Premium");
        return info;
    }

    /// <summary>Shows one summary.</summary>
    public void SetProgress(PlayerProgressData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetTier(data.tier);
        Set(stageText, data.stage.ToString(CultureInfo.InvariantCulture) + "/" + StoryStages.ToString(CultureInfo.InvariantCulture));
        SetLevel(data.lv);
        int step = GameData.instance?.GetLevelData(data.lv).xpToNextLevel ?? 0;
        // A level without a step to the next one (the last row of the table) shows a full bar, not a division by zero.
        BarValue = step == 0 ? 1f : (float)data.exp / step;
        progressBar?.Set(Math.Clamp(BarValue, 0f, 1f));
        string car = data.motorName switch
        {
            null or "" => "\u2014",
            RestoreProgressPane.NoCar => T("restore_no_car"),
            _ => data.motorName,
        };
        Set(carText, car);
        SetRating(data.rating);
        Set(softText, N(data.soft));
        Set(hardText, N(data.hard));
    }

    /// <summary>The tier (kept to 1..5): its emblem and its text.</summary>
    public void SetTier(int tier)
    {
        int t = Math.Clamp(tier, 1, 5);
        Set(tierText, T("tier", I(t)));
        if (tierPic.IsAlive()) tierPic!.sprite = MenuSprites.GetTierSprite(t);
    }

    public void SetLevel(int lvl) => Set(levelText, T("level_on_restore", I(lvl)));

    public void SetRating(int rating) => Set(ratingText, T("overall") + " " + I(rating));

    /// <summary>Shows the up arrow, the down arrow, or neither.</summary>
    public void SetArrow(bool? up)
    {
        if (arrowUp.IsAlive()) arrowUp!.gameObject.SetActive(up == true);
        if (arrowDown.IsAlive()) arrowDown!.gameObject.SetActive(up == false);
    }

    private static void Set(TextMesh? display, string text)
    {
        if (display.IsAlive()) MenuTheme.SetText(display!, text);
    }
}

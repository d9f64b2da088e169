/*
 * Drives one popup object that is built once, inactive, and can then be shown for one level after
 * another. Build creates the sprites and texts and stores the ones that change in fields; Show
 * fills these, activates the object and registers it for the back key. The collect button and the
 * back key both end in Close, which hides the object and then runs the stored callback. That
 * callback may call Show again, so Close finishes its own work before invoking it.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The level-up popup of the menu scene: the star with its turning glow, the old and the new level, the premium reward
/// and a collect button. Closing it runs the action given to <see cref="Show"/> (the next pending level).
/// </summary>
public sealed class PopupLevel : Component, IEscapeBackable
{
    public Transform? glow;
    public TextMesh? oldLevelDisplay;
    public TextMesh? newLevelDisplay;
    public TextMesh? rewardDisplay;
    public int reward;
    private Action? onCloseAction;

    public void Show(int level, PlayerLevelData levelData, Action? onCloseAction)
    {
        this.onCloseAction = onCloseAction;
        reward = levelData.reward;
        // The floor of 1 matters only at the bottom: level 5 shows 4 as the old level, while level
        // 1 shows 1 rather than 0.
        if (oldLevelDisplay.IsAlive()) oldLevelDisplay!.text = I(Math.Max(1, level - 1));
        if (newLevelDisplay.IsAlive()) newLevelDisplay!.text = I(level);
        if (rewardDisplay.IsAlive()) rewardDisplay!.text = "+ ◆ " + N(reward);
        SetActive(true);
        // Show can run again with no Close in between, so an earlier registration is taken out
        // before the new one is made.
        EscapeButtonHandler.Deregister(this);
        EscapeButtonHandler.Register(this);
        MenuControl.instance?.HideStats();
    }

    /// <summary>
    /// Pays before closing, because the callback run by Close may call Show, which overwrites
    /// reward with the next level's amount.
    /// </summary>
    public void CollectReward()
    {
        PlayerData.AddCurrency(CurrencyType.Premium, reward);
        ProfileData.TotalPremium += reward;
        Close();
    }

    public void CollectRewardAction() => CollectReward();

    public void Close()
    {
        EscapeButtonHandler.Deregister(this);
        // Read before the object is deactivated, so that closing an already hidden popup leaves
        // the stats alone.
        bool wasOpen = gameObject.activeSelf;
        SetActive(false);
        if (wasOpen) MenuControl.instance?.ShowStats();
        // The field is cleared before the call: a Show inside the callback stores a new action
        // there, which clearing afterwards would wipe out.
        var next = onCloseAction;
        onCloseAction = null;
        next?.Invoke();
    }

    /// <summary>The back key closes the popup without paying the reward.</summary>
    public void EscapeButtonAction() => Close();

    public void SetActive(bool active) => gameObject.SetActive(active);

    protected override void Update()
    {
        // The angle comes from the clock, not from adding steps, so frame rate does not affect it.
        // It repeats whenever Time.time grows by 9; at 10 it is 400 % 360 = 40.
        if (glow.IsAlive()) glow!.localEulerAngles = new Vector3(0f, 0f, Time.time * 40f % 360f);
    }

    /// <summary>Builds the popup under <paramref name="parent"/>, inactive.</summary>
    public static PopupLevel Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "LevelPopup", new Vector3(0f, 0f, -3.5f));
        var p = root.gameObject.AddComponent<PopupLevel>();
        MenuLayout.Shade(root, 0.84f, 700, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var glowObj = MenuLayout.Child(root, "Glow", new Vector3(0f, 90f, 1f));
        for (int i = 0; i < 6; i++)
        {
            var ray = MenuTheme.AddSprite(glowObj, MenuTheme.PillSprite(440, 18, MenuTheme.Confirm), Vector3.Zero, 701, "Ray" + i);
            // Turns of 0 to 150 degrees are enough, since a bar through the centre looks the same
            // after 180.
            ray.transform.localEulerAngles = new Vector3(0f, 0f, i * 30f);
            ray.color = Color.white.WithAlpha(0.1f);
        }
        p.glow = glowObj;
        var star = MenuTheme.AddSprite(root, MenuTheme.DiscSprite(190, MenuTheme.Confirm), new Vector3(0f, 90f, 0f), 703, "Star");
        MenuTheme.AddSprite(star.transform, MenuTheme.DiscSprite(150, MenuTheme.Lighten(MenuTheme.Confirm, 0.25f)), new Vector3(0f, 0f, -0.1f), 704, "StarInner");
        p.newLevelDisplay = MenuTheme.AddText(star.transform, "2", TextRole.Title, new Vector3(0f, 4f, -0.2f), MenuTheme.TextOnAccent, order: 705, name: "NewLevel");
        var banner = MenuTheme.AddSprite(root, MenuTheme.PillSprite(560, 70, MenuTheme.Decline), new Vector3(0f, -40f, 0f), 703, "Banner");
        MenuTheme.AddText(banner.transform, T("level_up_title").ToUpperInvariant(), TextRole.Heading, new Vector3(0f, 2f, -0.1f), MenuTheme.Text, order: 705, name: "LevelUpText");
        var from = MenuTheme.AddText(root, T("level_up_from"), TextRole.Small, new Vector3(-40f, -104f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleRight, 705, "From");
        from.transform.localScale = Vector3.One;
        p.oldLevelDisplay = MenuTheme.AddText(root, "1", TextRole.Button, new Vector3(-20f, -104f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 705, "OldLevel");
        p.rewardDisplay = MenuTheme.AddText(root, "", TextRole.Heading, new Vector3(0f, -160f, 0f), new Color32(0x6C, 0xC6, 0xFF, 255), order: 705, name: "Reward");
        MenuFactory.Button<MenuButton>(root, T("level_up_collect"), ButtonStyle.Positive, 280, 70, new Vector3(0f, -246f, -0.5f), p, nameof(CollectRewardAction), 710, "Collect");
        root.gameObject.AddComponent<MenuFocusScope>();
        root.gameObject.SetActive(false);
        return p;
    }
}

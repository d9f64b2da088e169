using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// Tuning under a race's rating limit: per upgrade type, which owned stage is fitted (a grid of the seven types by the
/// six stages), with the stats, the rating and how hard the race looks as the vehicle would race. The race button
/// lights once the rating is within the limit. The choice is temporary: the stages fitted when the window opened are
/// recorded and put back when it closes (and after the race by the results).
/// </summary>
/// <remarks>
/// Keys: the arrows move a cursor over the grid (Left and Right across types, Up and Down across stages), Enter fits
/// the stage under it, Space or R races, Escape closes and puts every stage back.
/// </remarks>
public class QuickUpgradesWindow : Window, IEscapeBackable
{
    /// <summary>The template the stage items are made from.</summary>
    public const string ItemTemplatePath = "Templates/QuickUpgradesWindowItem";

    public const int ItemWidth = 72, ItemHeight = 58;

    public StatDisplayGroup? statGroup;
    public Transform[] slots = Array.Empty<Transform>();
    public float itemHeight = 64f;

    /// <summary>The screens' order of the types: Tires, Nitro, Intake, Engine, Gearbox, Turbo, Body.</summary>
    public readonly UpgradeType[] upgradeOrder = GarageWidgetKit.ScreenOrder;

    public readonly Dictionary<UpgradeType, QuickUpgradesWindowItem[]> items = new();
    public Transform[] dots = Array.Empty<Transform>();
    public TextMesh? requirementDisplay;
    public int reqRating;
    public PlayerCar? currentCar;
    public RaceButton? raceButton;
    public bool initialized;
    public int tier;
    public int targetTime;
    public TextMesh? difficultyDisplay;
    public SpriteRenderer? difficultyPic;

    /// <summary>The keyboard cursor: a column (position in <see cref="upgradeOrder"/>) and a stage.</summary>
    public int cursorColumn = 3, cursorStage;

    public Transform? cursor;

    /// <summary>The difficulty last judged, and the vehicle and stages it was judged for.</summary>
    public RaceDifficulty difficulty;

    private string? judgedCarId;
    private UpgradeVals judgedStages;
    private bool judged;
    private bool cursorShown;

    /// <summary>How many times the quarter mile was simulated for the estimate (each change of the fitted stages once).</summary>
    public int SimulatedEstimates { get; private set; }

    // ------------------------------------------------------------------ names

    /// <summary>The text id of a difficulty; a value outside the four gives the easy one.</summary>
    public static string GetDifficultyId(RaceDifficulty difficulty) => difficulty switch
    {
        RaceDifficulty.Challenging => "difficulty_medium",
        RaceDifficulty.Difficult => "difficulty_hard",
        RaceDifficulty.Impossible => "difficulty_impossible",
        _ => "difficulty_easy",
    };

    // ------------------------------------------------------------------ showing

    public void SetTargetTime(int targetTime, int tier)
    {
        this.targetTime = targetTime;
        this.tier = tier;
    }

    public override void Show()
    {
        base.Show();
        Init();
        Refresh();
        EscapeButtonHandler.Register(this);
        if (CarManager.HasInstance())
        {
            CarManager.Instance.suppressAutomaticFitting = true;
            CarManager.Instance.RecordPreRaceUpgrades();
        }
        cursorShown = false;
        PlaceCursor();
    }

    public void SetReqRating(int rating)
    {
        reqRating = rating;
        if (requirementDisplay.IsAlive()) MenuTheme.SetText(requirementDisplay!, I(rating));
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        RefreshRaceButton(car?.GetRating() ?? 0);
    }

    public override void Hide()
    {
        base.Hide();
        EscapeButtonHandler.Deregister(this);
        if (!CarManager.HasInstance()) return;
        CarManager.Instance.suppressAutomaticFitting = false;
        CarManager.Instance.RestorePreRaceUpgrades();
        InfoBar.instance?.ResetCar();
    }

    public void EscapeButtonAction() => Hide();

    public void CloseAction() => Hide();

    /// <summary>Races the selected race with the vehicle as it now is (the window stays; the results put the stages back).</summary>
    public void RaceAction() => MenuControl.instance?.GoRace();

    /// <summary>Fits an owned stage of a type on the current vehicle (saved at once) and shows the result.</summary>
    public void ItemClicked(UpgradeType type, int level)
    {
        if (currentCar == null || level < 0 || level > UpgradeVals.MaxStage) return;
        // Only an owned stage can be fitted; the items above it do not press, and a call for one changes nothing.
        if (level > currentCar.GetMaxOwnedStage(type, withDelivered: true)) return;
        currentCar.SetUsedUpgradeStage(type, level);
        Refresh();
        InfoBar.instance?.ResetCar();
    }

    public QuickUpgradesWindowItem? GetItem(UpgradeType type, int level)
        => items.TryGetValue(type, out var column) && level >= 0 && level < column.Length ? column[level] : null;

    // ------------------------------------------------------------------ building the grid

    /// <summary>Makes the 42 stage items once, from the item template, one column per type.</summary>
    public void Init()
    {
        if (initialized) return;
        RegisterTemplate();
        for (int i = 0; i < upgradeOrder.Length && i < slots.Length; i++)
        {
            UpgradeType t = upgradeOrder[i];
            var column = new QuickUpgradesWindowItem[UpgradeVals.MaxStage + 1];
            for (int j = 0; j <= UpgradeVals.MaxStage; j++)
            {
                var o = Templates.Instantiate(ItemTemplatePath, transform)!;
                var at = slots[i].position;
                o.transform.position = new Vector3(at.X, at.Y - itemHeight * j, at.Z - 1f);
                var item = o.GetComponent<QuickUpgradesWindowItem>()!;
                item.Setup(this, t, j);
                column[j] = item;
            }
            items[t] = column;
        }
        initialized = true;
    }

    /// <summary>Registers the item template in the current world (once).</summary>
    public static void RegisterTemplate()
    {
        if (Templates.Exists(ItemTemplatePath)) return;
        Templates.Register(ItemTemplatePath, BuildItemTemplate);
    }

    // One stage: a tile with the part's thumbnail and the stage number over it.
    private static SceneObject BuildItemTemplate()
    {
        var proto = Templates.NewPrototype("QuickUpgradesWindowItem");
        var box = proto.AddComponent<BoxCollider>();
        box.size = new Vector3(ItemWidth, ItemHeight, 2f);
        var face = MenuTheme.AddSprite(proto.transform, MenuTheme.ButtonSprite(ItemWidth, ItemHeight, ButtonStyle.Neutral), Vector3.Zero, 566, "Face");
        proto.AddComponent<MenuButtonFlash>().sprites = [face];
        proto.AddComponent<ScaleButtonAction>();
        var item = proto.AddComponent<QuickUpgradesWindowItem>();
        var pic = MenuTheme.AddSprite(proto.transform, MenuSprites.GetUpgradeSprite(UpgradeType.Engine, 0), new Vector3(0f, 2f, -0.1f), 567, "Pic");
        item.pic = pic;
        item.face = face;
        item.label = MenuTheme.AddText(proto.transform, "", TextRole.Button, new Vector3(ItemWidth / 2f - 12f, -ItemHeight / 2f + 13f, -0.2f), MenuTheme.Text, TextAnchor.MiddleCenter, 569, "Stage");
        item.label.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        var chip = MenuTheme.AddSprite(proto.transform, MenuTheme.DiscSprite(22, MenuTheme.NightDeep), new Vector3(ItemWidth / 2f - 12f, -ItemHeight / 2f + 12f, -0.15f), 568, "Chip");
        chip.color = Color.white.WithAlpha(0.85f);
        return proto;
    }

    // ------------------------------------------------------------------ refresh

    /// <summary>Items by owned stage, the fitted markers, the stats and rating as raced, the difficulty, the race button.</summary>
    public void Refresh()
    {
        currentCar = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (currentCar == null) return;
        for (int i = 0; i < upgradeOrder.Length; i++)
        {
            UpgradeType t = upgradeOrder[i];
            int fitted = currentCar.GetUsedUpgradeStage(t);
            int owned = currentCar.GetMaxOwnedStage(t, withDelivered: true);
            if (!items.TryGetValue(t, out var column)) continue;
            for (int j = 0; j < column.Length; j++)
            {
                column[j].SetClickable(owned >= j);
                column[j].SetFitted(fitted == j);
            }
            if (i < dots.Length && dots[i] != null && fitted < column.Length)
            {
                var p = dots[i].position;
                dots[i].position = new Vector3(p.X, column[fitted].transform.position.Y, p.Z);
            }
        }
        var raced = currentCar.GetParams();
        statGroup?.Set(raced.Stats);
        statGroup?.SetRating(raced.Rating);
        Judge(raced);
        RefreshRaceButton(raced.Rating);
    }

    // The quarter mile is simulated again only when the fitted stages (or the vehicle) changed since the last judgement.
    private void Judge(CarParams raced)
    {
        if (!judged || judgedCarId != raced.id || !SameStages(judgedStages, raced.upgradeLevels))
        {
            int time = raced.GetSimTime(false);
            SimulatedEstimates++;
            difficulty = RaceManager.HasInstance ? RaceManager.Instance.CalcRelativeDifficultyByTime(tier, targetTime, time)
                : RaceManager.DifficultyByTime(null, tier, targetTime, time);
            judged = true;
            judgedCarId = raced.id;
            judgedStages = raced.upgradeLevels;
        }
        if (difficultyPic.IsAlive()) difficultyPic!.sprite = MenuSprites.GetDifficultySprite(difficulty);
        if (difficultyDisplay.IsAlive())
        {
            MenuTheme.SetText(difficultyDisplay!, T(GetDifficultyId(difficulty)));
            difficultyDisplay!.color = DifficultyColour(difficulty);
        }
    }

    private static bool SameStages(UpgradeVals a, UpgradeVals b)
    {
        foreach (UpgradeType t in GarageWidgetKit.ScreenOrder)
            if (a[t] != b[t]) return false;
        return true;
    }

    private static Color32 DifficultyColour(RaceDifficulty d) => d switch
    {
        RaceDifficulty.Easy => MenuTheme.Positive,
        RaceDifficulty.Challenging => new Color32(0xFF, 0xC8, 0x3D, 255),
        RaceDifficulty.Difficult => MenuTheme.Confirm,
        _ => MenuTheme.Decline,
    };

    private void RefreshRaceButton(int rating)
    {
        if (!raceButton.IsAlive()) return;
        bool on = reqRating >= rating;
        raceButton!.SetEnabled(on);
        raceButton.SetDisabledLook(!on);
    }

    // ------------------------------------------------------------------ keys

    protected override void Update()
    {
        base.Update();
        if (!IsActive() || !MenuControl.InputEnabled || PopupManager.HasActivePopups() || TextEntry.IsActive) return;
        int dx = Input.GetKeyDown(Key.Left) ? -1 : Input.GetKeyDown(Key.Right) ? 1 : 0;
        int dy = Input.GetKeyDown(Key.Up) ? -1 : Input.GetKeyDown(Key.Down) ? 1 : 0;
        if (dx != 0 || dy != 0)
        {
            if (cursorShown)
            {
                cursorColumn = Math.Clamp(cursorColumn + dx, 0, upgradeOrder.Length - 1);
                cursorStage = Math.Clamp(cursorStage + dy, 0, UpgradeVals.MaxStage);
            }
            cursorShown = true;
            PlaceCursor();
        }
        else if (Input.GetKeyDown(Key.Enter))
        {
            if (!cursorShown)
            {
                cursorShown = true;
                PlaceCursor();
            }
            else GetItem(upgradeOrder[cursorColumn], cursorStage)?.ClickAction();
        }
        else if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.R))
        {
            if (raceButton.IsAlive() && raceButton!.buttonEnabled) RaceAction();
        }
    }

    /// <summary>The cursor over an item: starts on the fitted stage of the engine's column.</summary>
    public void PlaceCursor()
    {
        if (!cursorShown && currentCar != null)
        {
            cursorColumn = Math.Max(0, Array.IndexOf(upgradeOrder, UpgradeType.Engine));
            cursorStage = currentCar.GetUsedUpgradeStage(UpgradeType.Engine);
        }
        if (cursor == null) return;
        var item = GetItem(upgradeOrder[cursorColumn], cursorStage);
        cursor.gameObject.SetActive(cursorShown && item != null);
        if (item != null) cursor.position = item.transform.position + new Vector3(0f, 0f, -0.6f);
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the window under <paramref name="parent"/>, inactive.</summary>
    public static QuickUpgradesWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "QuickUpgradesWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        var w = root.gameObject.AddComponent<QuickUpgradesWindow>();
        MenuLayout.Shade(root, 0.6f, 560, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(root, 1000, 600, new Vector3(0f, -8f, 0f), T("quick_upgrades_title"), 561, "Panel");
        MenuTheme.Fit(MenuTheme.AddText(panel, T("quick_upgrades_hint"), TextRole.Small, new Vector3(-470f, 210f, -0.5f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 565, "Hint"), 560f);

        // The grid: a header per type (its picture and name), then stock to stage 5 downward.
        const float gridLeft = -392f, column = 78f, headerY = 156f, firstRow = 84f;
        var well = MenuTheme.AddSprite(panel, MenuTheme.PanelSprite(612, 468, 14), new Vector3(-180f, -50f, 0.2f), 562, "GridWell");
        well.color = new Color(0.75f, 0.8f, 0.9f, 0.55f);
        w.slots = new Transform[w.upgradeOrder.Length];
        w.dots = new Transform[w.upgradeOrder.Length];
        for (int i = 0; i < w.upgradeOrder.Length; i++)
        {
            UpgradeType t = w.upgradeOrder[i];
            float x = gridLeft + i * column;
            var icon = MenuSprites.GetUpgradeSprite(t, 5);
            var head = MenuTheme.AddSprite(panel, icon, new Vector3(x, headerY + 16f, -0.5f), 565, "Head" + i);
            float k = MenuSprites.FitScale(icon, 34f);
            head.transform.localScale = new Vector3(k, k, 1f);
            MenuTheme.Fit(MenuTheme.AddText(panel, T(GarageWidgetKit.NameId(t)), TextRole.Small, new Vector3(x, headerY - 14f, -0.5f), MenuTheme.TextMuted, order: 565, name: "HeadName" + i), column - 6f);
            w.slots[i] = MenuLayout.Child(panel, "Slot" + i, new Vector3(x, firstRow, -0.5f));
            var dot = MenuLayout.Child(panel, "Dot" + i, new Vector3(x, firstRow, -0.4f));
            MenuTheme.AddSprite(dot, MenuTheme.ButtonSprite(ItemWidth + 8, ItemHeight + 8, ButtonStyle.Confirm), Vector3.Zero, 563, "Marker");
            w.dots[i] = dot;
        }
        for (int j = 0; j <= UpgradeVals.MaxStage; j++)
            MenuTheme.Fit(MenuTheme.AddText(panel, j == 0 ? T("upgrade_stage_stock") : I(j), TextRole.Small, new Vector3(gridLeft - 46f, firstRow - j * w.itemHeight, -0.5f), MenuTheme.TextMuted, TextAnchor.MiddleRight, 565, "Row" + j), 50f);

        var cursor = MenuLayout.Child(panel, "Cursor", new Vector3(0f, 0f, -1.6f));
        MenuTheme.AddSprite(cursor, MenuTheme.PillSprite(ItemWidth + 14, 6, MenuTheme.Text), new Vector3(0f, -(ItemHeight / 2f + 8f), 0f), 571, "Under");
        MenuTheme.AddSprite(cursor, MenuTheme.PillSprite(ItemWidth + 14, 6, MenuTheme.Text), new Vector3(0f, ItemHeight / 2f + 8f, 0f), 571, "Over");
        cursor.gameObject.SetActive(false);
        w.cursor = cursor;

        // The vehicle as it would race, the limit, the difficulty and the two buttons.
        const float right = 300f;
        var limit = MenuLayout.Child(panel, "Limit", new Vector3(right, 164f, -0.5f));
        MenuTheme.AddSprite(limit, MenuTheme.PillSprite(330, 54, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.1f), 564, "Back");
        MenuTheme.Fit(MenuTheme.AddText(limit, T("quick_upgrades_limit"), TextRole.Small, new Vector3(-150f, 0f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 565, "Caption"), 200f);
        w.requirementDisplay = MenuTheme.AddText(limit, "", TextRole.Heading, new Vector3(150f, 0f, 0f), MenuTheme.Confirm, TextAnchor.MiddleRight, 565, "Requirement");
        w.requirementDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);

        w.statGroup = GarageWidgetKit.StatGroup(panel, new Vector3(right + 10f, -16f, -0.5f), 1, 565);

        var diff = MenuLayout.Child(panel, "Difficulty", new Vector3(right, -194f, -0.5f));
        MenuTheme.Fit(MenuTheme.AddText(diff, T("races_difficulty"), TextRole.Small, new Vector3(-170f, 0f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 565, "Caption"), 130f);
        w.difficultyPic = MenuTheme.AddSprite(diff, MenuSprites.GetDifficultySprite(RaceDifficulty.Easy), new Vector3(0f, 0f, 0f), 566, "Pic");
        float dk = MenuSprites.FitScale(w.difficultyPic.sprite!, 34f);
        w.difficultyPic.transform.localScale = new Vector3(dk, dk, 1f);
        w.difficultyDisplay = MenuTheme.Fit(MenuTheme.AddText(diff, "", TextRole.Button, new Vector3(28f, 1f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 566, "Label"), 140f);

        MenuFactory.Button<UnfocusedButton>(panel, T("close_button"), ButtonStyle.Decline, 160, 64, new Vector3(right - 88f, -256f, -0.5f), w, nameof(CloseAction), 566, "Close");
        w.raceButton = MenuFactory.Button<QuickRaceButton>(panel, T("garage_race"), ButtonStyle.Confirm, 190, 64, new Vector3(right + 92f, -256f, -0.5f), w, nameof(RaceAction), 566, "RaceButton");
        root.gameObject.AddComponent<MenuFocusScope>();
        root.gameObject.SetActive(false);
        return w;
    }

    /// <summary>The window's buttons take no keyboard focus: its own keys work the grid and the race.</summary>
    public sealed class UnfocusedButton : MenuButton
    {
        public override bool Focusable => false;
    }

    /// <summary>The race button, pressable only while the rating is within the limit, and not a focus target.</summary>
    public sealed class QuickRaceButton : RaceButton
    {
        public override bool Focusable => false;
    }
}

/// <summary>One stage of one type in the quick upgrades window: pressable while the stage is owned.</summary>
public class QuickUpgradesWindowItem : MenuButton
{
    public new QuickUpgradesWindow? control;
    public SpriteRenderer? pic;
    public SpriteRenderer? face;
    public TextMesh? label;
    public bool clickable = true;
    public UpgradeType type;
    public int level;

    public override bool Focusable => false;

    public void Setup(QuickUpgradesWindow control, UpgradeType type, int level)
    {
        this.control = control;
        this.type = type;
        this.level = level;
        name = "Item_" + type + "_" + level;
        if (pic.IsAlive())
        {
            var sprite = MenuSprites.GetUpgradeSprite(type, level);
            pic!.sprite = sprite;
            float k = MenuSprites.FitScale(sprite, ItemPicture);
            pic.transform.localScale = new Vector3(k, k, 1f);
        }
        if (label.IsAlive()) MenuTheme.SetText(label!, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private const float ItemPicture = 44f;

    /// <summary>Owned stages press and show at full strength; the others at half.</summary>
    public void SetClickable(bool clickable)
    {
        this.clickable = clickable;
        float a = clickable ? 1f : 0.5f;
        if (pic.IsAlive()) pic!.color = pic.color.WithAlpha(a);
        if (face.IsAlive()) face!.color = face.color.WithAlpha(a);
        if (label.IsAlive()) label!.color = ((Color)label.color).WithAlpha(a);
    }

    /// <summary>The fitted stage's number is lit.</summary>
    public void SetFitted(bool fitted)
    {
        if (label.IsAlive()) label!.color = ((Color)(fitted ? MenuTheme.Confirm : MenuTheme.Text)).WithAlpha(clickable ? 1f : 0.5f);
    }

    public void ClickAction()
    {
        if (clickable) control?.ItemClicked(type, level);
    }

    public override void OnTouchUp()
    {
        bool fire = wasPressed && IsPressValid();
        base.OnTouchUp();
        if (fire) ClickAction();
    }
}

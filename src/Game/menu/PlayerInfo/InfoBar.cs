using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>
/// The strip across the top of the menus: back button, the current vehicle, the level with its experience bar, the
/// fuel, and the two currencies with the shop button. It follows <see cref="PlayerData.ChangedEvent"/> from its creation
/// to its destruction and counts its numbers to the new values.
/// </summary>
public class InfoBar : PlayerInfoComponent
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public InfoBar? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static InfoBar? instance { get => Local.instance; set => Local.instance = value; }

    public CarInfoDisplay? carDisplay;
    public FundsDisplay? fundsDisplay;
    public LevelDisplay? levelDisplay;
    public SceneObject? backButton;
    public InfoBarSpacer? spacer;
    public SceneObject? dailyTasks;

    /// <summary>The fuel gauge of the fuel group, set from the player record at every change.</summary>
    public FuelDisplay? fuelDisplay;

    /// <summary>The countdown to the next free fuel unit under the gauge, shown while the tank is not full.</summary>
    public FuelCountdownDisplay? fuelCountdown;

    /// <summary>The word under the gauge while no unit is being counted.</summary>
    public TextMesh? fuelLabel;

    // The fuel the gauge showed last (-1 before the first time): more fuel since then sparkles.
    private int shownFuel = -1;

    static InfoBar()
    {
        ProcessState.Register(static () => instance = null);
    }

    protected override void Awake()
    {
        Init();
        PlayerData.ChangedEvent += Refresh;
    }

    protected override void OnDestroy()
    {
        PlayerData.ChangedEvent -= Refresh;
        if (instance == this) instance = null;
    }

    public void Init()
    {
        if (spacer.IsAlive()) spacer!.Refresh();
        RefreshImmediate();
        instance = this;
    }

    public void Refresh()
    {
        fundsDisplay?.Refresh();
        levelDisplay?.SetLevel(PlayerData.Level, PlayerData.LevelProgress);
        RefreshFuel();
    }

    public void RefreshImmediate()
    {
        carDisplay?.SetCurrentPlayerCar();
        fundsDisplay?.RefreshImmediate();
        levelDisplay?.SetLevelImmediate(PlayerData.Level, PlayerData.LevelProgress);
        RefreshFuel();
    }

    /// <summary>
    /// The fuel group from the player record: the infinity sign with unlimited fuel, otherwise the fuel and its bars
    /// (with a sparkle when it went up), and the countdown of the free fuel timer while the tank is not full.
    /// </summary>
    public void RefreshFuel()
    {
        if (fuelDisplay == null) return;
        bool unlimited = PlayerData.UnlimitedFuel;
        int fuel = PlayerData.Fuel;
        if (unlimited) fuelDisplay.SetUnlimited();
        else fuelDisplay.SetFuel(fuel, PlayerData.MaxFuel);
        if (!unlimited && shownFuel >= 0 && fuel > shownFuel) fuelDisplay.PlaySparkle();
        shownFuel = fuel;

        var timer = FreeFuelTimer.Existing;
        bool counting = !unlimited && !PlayerData.IsFuelFull() && timer != null && timer.IsRunning && timer.NextRefillSeconds >= 0;
        if (fuelCountdown != null)
        {
            if (counting)
            {
                fuelCountdown.SetActive(true);
                fuelCountdown.Set(timer!.NextRefillSeconds, timer.GetRefillTime());
            }
            else
            {
                fuelCountdown.SetActive(false);
            }
        }
        if (fuelLabel.IsAlive())
        {
            fuelLabel!.gameObject.SetActive(!counting);
            MenuTheme.SetText(fuelLabel, LocalizationManager.GetText(unlimited ? "races_fuel_unlimited" : "fuel"));
        }
    }

    public void Toggle(bool enable) => Toggle(enable, false);

    public void Toggle(bool enable, bool animated) => gameObject.SetActive(enable);

    public void ToggleBackButton(bool enable)
    {
        if (backButton.IsAlive()) backButton!.SetActive(enable);
    }

    /// <summary>Names what the back button does ("escape", "escape_shop").</summary>
    public void SetBackButtonActionName(string name)
    {
        var label = backButton.IsAlive() ? backButton!.GetComponent<MenuButtonActionName>() : null;
        if (label != null) label.actionName = name;
    }

    public void SetCar(Data.CarData car) => carDisplay?.SetCar(car);

    public void SetPlayerCar(PlayerCar car) => carDisplay?.SetPlayerCar(car);

    public void ResetCar() => carDisplay?.SetCurrentPlayerCar();

    public void ToggleDailyTasks(bool active)
    {
        if (dailyTasks.IsAlive()) dailyTasks!.SetActive(active);
    }

    public void BackAction() => MenuControl.GoBackTo();

    public void ShopAction() => MenuControl.RequestShop();

    public void SetXmas(bool xmasEnabled)
    {
    }
}

/// <summary>The name of what a button does, kept beside the button for the screens that set it.</summary>
public class MenuButtonActionName : Component
{
    public string actionName = "escape";
}

/// <summary>
/// Lays the info bar out for the screen, and again when the window changes its proportion: shifts the end divider on wide screens, picks the short or the normal shop
/// button, shares the middle between the car, level and fuel groups and sizes the currency section.
/// </summary>
public class InfoBarSpacer : PlayerInfoComponent
{
    public const float MinRatio = 1.34f;
    public const float MaxRatio = 1.5f;
    public const float ShortShopBelowRatio = 1.45f;

    public Transform? startDivider;
    public Transform? endDivider;
    public float minLength = 300f;
    public float carMinLength = 120f;
    public Transform? carGroup;
    public BoxCollider? carCollider;
    public Transform? divider1;
    public float levelMinLength;
    public Transform? levelGroup;
    public Transform? divider2;
    public float fuelMinLength = 100f;
    public Transform? fuelGroup;
    public BoxCollider? fuelCollider;
    public Transform? fuelBg;
    public SceneObject? shortShopButton;
    public float shortShopButtonLength;
    public SceneObject? normalShopButton;
    public float normalShopButtonLength;
    public Transform? cashCurrency;
    public Transform? premiumCurrency;
    public Transform? versusCurrency;
    public float premiumCurrencyWidth;
    public float versusCurrencyWidth;
    public float currencyPadding;
    public Transform? currencyBG;
    public BoxCollider? currencyCollider;
    public int cameraSize = 384;
    public float endDividerMaxRatioOffset;
    public bool dividerOffsetApplied;

    /// <summary>The widths the last layout gave the car group and each of the level and fuel groups (0 when it stopped early).</summary>
    public float carWidth;
    public float otherWidth;

    // The end divider's place as built, and the proportion the layout was last made for.
    private float builtEndDividerX;
    private float laidOutFor = float.NaN;

    /// <summary>A change of the window's proportion lays the bar out again.</summary>
    protected override void LateUpdate()
    {
        Device.RefreshIfResized();
        if (!float.IsNaN(laidOutFor) && Device.ScreenAspectRaw != laidOutFor) Refresh();
    }

    public void Refresh()
    {
        if (!startDivider.IsAlive() || !endDivider.IsAlive()) return;
        if (!dividerOffsetApplied)
        {
            dividerOffsetApplied = true;
            builtEndDividerX = endDivider!.localPosition.X;
        }
        laidOutFor = Device.ScreenAspectRaw;
        {
            float r = Math.Clamp(Device.ScreenAspectRaw, MinRatio, MaxRatio);
            MoveX(endDivider!, builtEndDividerX + endDividerMaxRatioOffset * (r - MinRatio) / (MaxRatio - MinRatio));
        }
        bool shortShop = Device.ScreenAspectRaw < ShortShopBelowRatio;
        if (shortShopButton.IsAlive()) shortShopButton!.SetActive(shortShop);
        if (normalShopButton.IsAlive()) normalShopButton!.SetActive(!shortShop);

        float start = startDivider!.localPosition.X;
        float l = endDivider!.localPosition.X - start;
        carWidth = otherWidth = 0f;
        // Too short a middle: nothing more is laid out, the groups and the currency section keep their places.
        if (l < minLength) return;
        {
            (carWidth, otherWidth) = Widths(l, carMinLength);
            float x = start;
            if (carGroup != null) MoveX(carGroup, x + carWidth / 2f);
            x += carWidth;
            if (divider1 != null) MoveX(divider1, x);
            if (levelGroup != null) MoveX(levelGroup, x + otherWidth / 2f);
            x += otherWidth;
            if (divider2 != null) MoveX(divider2, x);
            if (fuelGroup != null) MoveX(fuelGroup, x + otherWidth / 2f);
            if (carCollider.IsAlive()) carCollider!.size = carCollider.size with { X = carWidth };
            if (fuelCollider.IsAlive()) fuelCollider!.size = fuelCollider.size with { X = otherWidth };
            if (fuelBg != null && fuelMinLength > 0f) fuelBg.localScale = fuelBg.localScale with { X = otherWidth / fuelMinLength };
            FitTexts(carGroup, carWidth);
            FitTexts(levelGroup, otherWidth);
            FitTexts(fuelGroup, otherWidth);
        }

        float c = Device.UIRange * cameraSize - endDivider.localPosition.X;
        if (currencyBG != null) currencyBG.localScale = currencyBG.localScale with { X = c / currencyBackgroundWidth };
        if (currencyCollider.IsAlive())
        {
            currencyCollider!.size = currencyCollider.size with { X = c };
            currencyCollider.center = currencyCollider.center with { X = -c / 2f };
        }
        if (cashCurrency != null) MoveX(cashCurrency, currencyPadding - c);
        if (premiumCurrency != null) MoveX(premiumCurrency, currencyPadding - c);
        float shop = shortShop ? shortShopButtonLength : normalShopButtonLength;
        if (versusCurrency != null)
            MoveX(versusCurrency, currencyPadding + premiumCurrencyWidth - c
                + MathF.Max(0f, (c - shop - currencyPadding - premiumCurrencyWidth - versusCurrencyWidth) / 2f));
    }

    /// <summary>The currency background's width at scale 1 (it is scaled to the section).</summary>
    public float currencyBackgroundWidth = 100f;

    /// <summary>The car group's width and that of each of the two others, for a middle of length <paramref name="l"/>.</summary>
    public static (float car, float other) Widths(float l, float carMin)
    {
        if ((l - carMin) / 2f < carMin) return (carMin, (l - carMin) / 2f);
        return (l / 3f, l / 3f);
    }

    // The texts of a group keep inside the group's width from where they start (the theme's fit rule).
    private static void FitTexts(Transform? group, float width)
    {
        if (group == null) return;
        const float margin = 10f;
        foreach (var text in group.GetComponentsInChildren<TextMesh>(true))
        {
            if (text.transform.parent != group) continue;
            float x = text.transform.localPosition.X;
            float room = text.anchor is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft
                ? width / 2f - x - margin
                : 2f * (width / 2f - MathF.Abs(x) - margin);
            MenuTheme.Fit(text, MathF.Max(room, 0f));
        }
    }

    private static void MoveX(Transform t, float x)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }
}

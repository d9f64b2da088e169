/*
 * Builds the menu's top bar and keeps its figures in step with the player record. Build creates
 * the sprites and texts and stores them in the public fields, Awake subscribes Refresh to the
 * record's change event, and Init publishes the bar as the shared instance and draws it for the
 * first time. Refresh then rewrites each figure and ends with the vehicle caption. That caption
 * follows a chosen vehicle if one is set, otherwise the player's current one.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>
/// The top info bar: back button, the player's level, the vehicle on show, cash, premium currency and fuel. Least form:
/// built in code, refreshed at once on every change of the player record; the animated counters and the daily-task
/// marker come with the bar itself.
/// </summary>
public sealed class InfoBar : Component
{
    public const float Height = 76f;

    /// <summary>
    /// Null until Init runs, so static callers check that it is alive first.
    /// </summary>
    public static InfoBar? instance;

    static InfoBar()
    {
        ProcessState.Register(static () => instance = null);
    }

    public MenuButton? backButton;
    public TextMesh? levelDisplay;
    public TextMesh? nameDisplay;
    public TextMesh? carDisplay;
    public TextMesh? cashDisplay;
    public TextMesh? premiumDisplay;
    public TextMesh? fuelDisplay;
    public SpriteRenderer? levelProgress;

    /// <summary>
    /// At most one of these two is set, because each setter clears the other; with both null the
    /// caption shows the player's current vehicle.
    /// </summary>
    private CarData? shownCar;
    private PlayerCar? shownPlayerCar;
    private bool subscribed;

    public static string GetTag() => "[InfoBar] ";

    /// <summary>Builds the bar under <paramref name="parent"/>; the back button calls the menu's GoBack.</summary>
    public static InfoBar Build(Transform parent, Component? control)
    {
        // The centre lies at 384 - 38 = 346, which puts the bar's top edge at 384, the top of the
        // 768-unit menu view.
        var root = MenuLayout.Child(parent, "InfoBar", new Vector3(0f, 384f - Height / 2f, -1f));
        var bar = root.gameObject.AddComponent<InfoBar>();
        float half = MenuLayout.HalfWidth;
        // The strip is 100 high and raised by 10, so it spans -40 to 60 around a bar of -38 to 38
        // and overhangs the top and both sides.
        var strip = MenuTheme.AddSprite(root, MenuTheme.PanelSprite((int)(half * 2f + 40f), (int)Height + 24, 0), new Vector3(0f, 10f, 1f), 300, "Strip");
        strip.color = new Color(1f, 1f, 1f, 0.97f);
        var rule = MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(half * 2f), 3, MenuTheme.Confirm), new Vector3(0f, -Height / 2f + 1f, 0.5f), 301, "Rule");
        rule.color = Color.white.WithAlpha(0.5f);

        // x runs rightward as a cursor: the back button sits at -half + 52, the level disc 82
        // further on, and the name and progress track start 40 past the disc.
        float x = -half + 52f;
        bar.backButton = MenuFactory.Button<MenuButton>(root, "‹", ButtonStyle.Neutral, 64, 54, new Vector3(x, 0f, -0.5f), control, "GoBack", 310, "Back");
        var caption = bar.backButton.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        caption.fontSize = 54f;
        caption.transform.localPosition = new Vector3(-2f, 5f, 0f);
        x += 82f;
        var disc = MenuTheme.AddSprite(root, MenuTheme.DiscSprite(56, MenuTheme.Confirm), new Vector3(x, 0f, 0f), 305, "LevelDisc");
        bar.levelDisplay = MenuTheme.AddText(disc.transform, "1", TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 306, name: "Level");
        bar.nameDisplay = MenuTheme.AddText(root, "", TextRole.Button, new Vector3(x + 40f, 11f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 306, "Name");
        bar.nameDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(150, 10, MenuTheme.Neutral), new Vector3(x + 115f, -14f, 0f), 305, "XpTrack");
        bar.levelProgress = MenuTheme.AddSprite(root, MenuTheme.PillSprite(150, 10, MenuTheme.Positive), new Vector3(x + 40f, -14f, -0.1f), 306, "XpFill");

        bar.carDisplay = MenuTheme.AddText(root, "", TextRole.Small, new Vector3(-150f, 0f, 0f), MenuTheme.TextMuted, order: 306, name: "Car");

        float right = half - 24f;
        // Counters are placed from the right edge inward in steps of 210; with pills 190 wide that
        // leaves gaps of 20.
        bar.fuelDisplay = Counter(root, right - 95f, MenuTheme.Positive, "F", "Fuel");
        bar.premiumDisplay = Counter(root, right - 305f, new Color32(0x6C, 0xC6, 0xFF, 255), "◆", "Premium");
        bar.cashDisplay = Counter(root, right - 515f, MenuTheme.Confirm, "$", "Cash");
        return bar;
    }

    // A counter: a pill with a coloured token on its left and the figure right-aligned.
    private static TextMesh Counter(Transform root, float x, Color32 accent, string token, string name)
    {
        var pill = MenuTheme.AddSprite(root, MenuTheme.PillSprite(190, 44, MenuTheme.NightDeep), new Vector3(x, 0f, 0f), 304, name + "Pill");
        var coin = MenuTheme.AddSprite(pill.transform, MenuTheme.DiscSprite(36, accent), new Vector3(-72f, 0f, -0.1f), 305, name + "Token");
        MenuTheme.AddText(coin.transform, token, TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 306, name: "Glyph")
            .transform.localScale = new Vector3(0.75f, 0.75f, 1f);
        var t = MenuTheme.AddText(pill.transform, "0", TextRole.Button, new Vector3(78f, 1f, -0.1f), MenuTheme.Text, TextAnchor.MiddleRight, 306, name);
        t.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        return t;
    }

    protected override void Awake()
    {
        PlayerData.ChangedEvent += Refresh;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // PlayerData's event is static and would otherwise keep calling a destroyed bar.
        if (subscribed) PlayerData.ChangedEvent -= Refresh;
        subscribed = false;
        // Clears the reference only if it is this bar's, so destroying an old bar does not
        // unpublish a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Can be called again, as MenuControl does when it brings the bar back after a halted race
    /// launch; it does not subscribe a second time.
    /// </summary>
    public void Init()
    {
        instance = this;
        Refresh();
    }

    public void Refresh()
    {
        if (!this.IsAlive()) return;
        if (levelDisplay.IsAlive()) levelDisplay!.text = PlayerData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (nameDisplay.IsAlive()) nameDisplay!.text = string.IsNullOrEmpty(PlayerData.Name) ? LocalizationManager.GetText("menu_player") : PlayerData.Name;
        if (levelProgress.IsAlive())
        {
            // The floor of 0.04 keeps a 6-unit sliver of the 150-unit fill visible even at zero
            // progress.
            float p = Math.Clamp(PlayerData.LevelProgress, 0.04f, 1f);
            levelProgress!.transform.localScale = new Vector3(p, 1f, 1f);
            // Scaling shrinks the fill about its centre, so it moves left by half the lost width
            // to stay flush with the track. At p = 0.5 it is 75 wide and shifts by 37.5. The track
            // is looked up by name, so "XpTrack" must match Build.
            levelProgress.transform.localPosition = new Vector3(levelProgress.transform.parent!.Find("XpTrack")!.localPosition.X - 75f * (1f - p), -14f, -0.1f);
        }
        if (cashDisplay.IsAlive()) cashDisplay!.text = PopupManager.GetFormattedNumber(PlayerData.Cash);
        if (premiumDisplay.IsAlive()) premiumDisplay!.text = PopupManager.GetFormattedNumber(PlayerData.PremiumCurrency);
        if (fuelDisplay.IsAlive())
            fuelDisplay!.text = PlayerData.UnlimitedFuel ? "∞" : PlayerData.Fuel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + PlayerData.MaxFuel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RefreshCar();
    }

    public void Toggle(bool enable) => Toggle(enable, false);

    /// <summary>
    /// A hidden bar stays subscribed, since only OnDestroy ends that.
    /// </summary>
    public void Toggle(bool enable, bool animated) => gameObject.SetActive(enable);

    public void ToggleBackButton(bool enable)
    {
        if (backButton.IsAlive()) backButton!.gameObject.SetActive(enable);
    }

    /// <summary>
    /// Reads the button's own flag, so it can be true while the whole bar is hidden.
    /// </summary>
    public bool IsBackButtonShown => backButton.IsAlive() && backButton!.gameObject.activeSelf;

    public void SetCar(CarData car)
    {
        shownCar = car;
        shownPlayerCar = null;
        RefreshCar();
    }

    public void SetPlayerCar(PlayerCar car)
    {
        shownPlayerCar = car;
        shownCar = null;
        RefreshCar();
    }

    public void ResetCar()
    {
        shownCar = null;
        shownPlayerCar = null;
        RefreshCar();
    }

    /// <summary>The bar, when there is one, shows the current vehicle again.</summary>
    public static void ResetCarIfAny()
    {
        if (instance.IsAlive()) instance!.ResetCar();
    }

    private void RefreshCar()
    {
        if (!carDisplay.IsAlive()) return;
        CarData? car = shownCar ?? shownPlayerCar?.Data ?? (CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCarData : null);
        // A player's vehicle gives its computed rating and a catalogue vehicle its base rating;
        // with neither set, the current vehicle's computed rating is used, or 0 when there is
        // none.
        int rating = shownPlayerCar?.GetParams().Rating ?? (shownCar == null && CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar?.GetParams().Rating ?? 0 : shownCar?.ratingBase ?? 0);
        carDisplay!.text = car == null ? "" : LocalizationManager.GetText("menu_car_rating", car.displayName ?? car.id ?? "", rating.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

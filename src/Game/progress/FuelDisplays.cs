using System.Globalization;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Progress;

/// <summary>A label counting down, once a second, to the next free fuel unit: its text takes the minutes and the seconds.</summary>
public class FuelCountdownDisplay : Component
{
    /// <summary>The text the screens give the countdown ("+1 in {0}m {1}s").</summary>
    public const string DefaultTextId = "fuel_countdown";

    public TextMesh? display;
    public string textId = DefaultTextId;

    /// <summary>The widest the text may be (the theme's fit rule); 0: no limit.</summary>
    public float maxWidth;

    public int currentSeconds;

    /// <summary>Shows <paramref name="seconds"/> and counts down from it.</summary>
    public void Set(int seconds, int secondsMax)
    {
        currentSeconds = seconds;
        CancelInvoke(Tick);
        InvokeRepeating(Tick, 1f, 1f);
        Refresh();
    }

    public void Refresh()
    {
        if (!display.IsAlive()) return;
        int s = Math.Max(0, currentSeconds);
        MenuTheme.SetText(display!, LocalizationManager.GetText(textId,
            (s / 60).ToString(CultureInfo.InvariantCulture), (s % 60).ToString(CultureInfo.InvariantCulture)));
        if (maxWidth > 0f) MenuTheme.Fit(display!, maxWidth);
    }

    public void Tick()
    {
        currentSeconds = Math.Max(0, currentSeconds - 1);
        Refresh();
    }

    /// <summary>Shows or hides the label; hidden, it stops counting.</summary>
    public void SetActive(bool active)
    {
        if (!active) CancelInvoke(Tick);
        gameObject.SetActive(active);
    }
}

/// <summary>
/// The fuel gauge: the fuel held as a number and as two bars (the red one the fuel held, the orange one over it what
/// stays after a race's cost), or the infinity picture with unlimited fuel; a sparkle when fuel is added. Pressed, it
/// opens the mechanic on fuel.
/// </summary>
public class FuelDisplay : Component
{
    public SceneObject? progressBar;
    public ProgressBarCanvas? rogressBarOrange;
    public ProgressBarCanvas? rogressBarRed;
    public TextMesh? countDisplay;
    public SceneObject? infinityPic;
    public ParticleEmitter? particles;

    /// <summary>Number of sparks of one sparkle.</summary>
    public int sparkleCount = 18;

    /// <summary>Hides the number and the bars and shows the infinity picture.</summary>
    public void SetUnlimited()
    {
        if (countDisplay.IsAlive()) countDisplay!.gameObject.SetActive(false);
        if (progressBar.IsAlive()) progressBar!.SetActive(false);
        if (infinityPic.IsAlive()) infinityPic!.SetActive(true);
    }

    public void SetFuel(int currentFuel, int maxFuel)
    {
        float share = Share(currentFuel, maxFuel);
        Show(currentFuel, share, share);
    }

    /// <summary>As <see cref="SetFuel(int, int)"/>, with the orange bar showing what is left after <paramref name="fuelCost"/> (0 when the cost is more than the fuel).</summary>
    public void SetFuel(int fuelCost, int currentFuel, int maxFuel)
    {
        float after = fuelCost > currentFuel ? 0f : Share(currentFuel - fuelCost, maxFuel);
        Show(currentFuel, after, Share(currentFuel, maxFuel));
    }

    // A tank of no size shows empty rather than a bar of no number.
    private static float Share(int fuel, int max) => max > 0 ? (float)fuel / max : 0f;

    private void Show(int currentFuel, float orange, float red)
    {
        rogressBarOrange?.Set(orange);
        rogressBarRed?.Set(red);
        if (countDisplay.IsAlive())
        {
            MenuTheme.SetText(countDisplay!, currentFuel.ToString(CultureInfo.InvariantCulture));
            countDisplay!.gameObject.SetActive(true);
        }
        if (progressBar.IsAlive()) progressBar!.SetActive(true);
        if (infinityPic.IsAlive()) infinityPic!.SetActive(false);
    }

    public void AnimateForFuelLoss()
    {
    }

    /// <summary>The end of a refill animation: the info bar counts to the new values, with the gratification sound and the sparkle.</summary>
    public void AnimationRefreshVal()
    {
        PlayerData.Refresh();
        MenuAudio.instance?.PlayGratification();
        PlaySparkle();
    }

    /// <summary>The sparks over the drop, when there are any.</summary>
    public void PlaySparkle()
    {
        if (!particles.IsAlive() || !particles!.gameObject.activeInHierarchy) return;
        particles.Emit(sparkleCount);
    }

    /// <summary>Opens the mechanic on fuel, unless a promotion is being viewed or the fuel is unlimited.</summary>
    public void PressedAction()
    {
        if (GameSessionInfo.isViewingPromotion || PlayerData.UnlimitedFuel) return;
        MenuControl.instance?.ShowMechanic(MechanicPane.Mode.Fuel);
    }
}

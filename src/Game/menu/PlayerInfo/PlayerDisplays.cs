using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>The common base of the player displays; it adds nothing.</summary>
public abstract class PlayerInfoComponent : Component
{
}

/// <summary>
/// A number that counts to a new value over 1 / <see cref="speed"/> seconds (linearly, whole numbers), written with a
/// blank between groups of three digits. Its per-frame tick is the component's enabled state.
/// </summary>
public class AnimatedDisplay : PlayerInfoComponent
{
    public TextMesh? display;
    public int val;
    public int prevVal;
    public int nextVal;
    public float animProgress;
    public bool isBeingAnimated;
    public float speed = 1f;

    protected override void Awake() => enabled = isBeingAnimated;

    public void SetImmediate(int newVal)
    {
        enabled = false;
        val = newVal;
        RefreshText();
    }

    public void SetAnimated(int newVal)
    {
        if (newVal == val) return;
        prevVal = val;
        nextVal = newVal;
        animProgress = 0f;
        enabled = true;
    }

    public void StopAnimation()
    {
        if (!enabled) return;
        val = nextVal;
        enabled = false;
        RefreshText();
    }

    protected override void Update()
    {
        if (animProgress < 1f)
        {
            animProgress += Time.deltaTime * speed;
            double t = Math.Min(1f, animProgress);
            val = (int)(prevVal + (nextVal - (double)prevVal) * t);
            RefreshText();
        }
        else
        {
            val = nextVal;
            RefreshText();
            enabled = false;
        }
    }

    public static string Format(int value) => value.ToString("n0", FormatHelper.numberFormatter);

    public virtual string Text => Format(val);

    public void RefreshText()
    {
        if (display.IsAlive()) MenuTheme.SetText(display!, Text);
    }
}

/// <summary>The level number: "level", a blank and the number.</summary>
public class AnimatedDisplayLv : AnimatedDisplay
{
    public override string Text => LocalizationManager.GetText("level") + " " + Format(val);
}

/// <summary>
/// A horizontal bar (an interface rectangle that keeps its left end) that runs to a new fraction; values past 1 wrap,
/// so a bar asked to run from 0.8 to 1.2 fills, empties and ends at 0.2.
/// </summary>
public class AnimatedProgressBar : PlayerInfoComponent
{
    public float val;
    public float prevVal;
    public float nextVal;
    public float targetVal;
    public bool isWrappingAround;
    public float animProgress;
    public bool isBeingAnimated;
    public float speed = 1f;
    public UIRect? bar;
    public Vector3 barInitialScale;
    public bool initialized;
    public Vector2 initialSize;
    public Vector3 initialPos;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        enabled = isBeingAnimated;
        if (!bar.IsAlive()) return;
        initialSize = bar!.size;
        initialPos = bar.transform.localPosition;
    }

    public void SetImmediate(float newVal)
    {
        Initialize();
        enabled = false;
        val = newVal;
        Redraw();
    }

    public void SetAnimated(float newVal)
    {
        animProgress = 0f;
        prevVal = val;
        nextVal = newVal;
        enabled = true;
    }

    public void StopAnimation(bool forced)
    {
        if (!enabled && !forced) return;
        val = Wrap(nextVal);
        enabled = false;
        Redraw();
    }

    /// <summary>A value wrapped into 0..1: minus the largest whole number not above it.</summary>
    public static float Wrap(float x) => x - MathF.Floor(x);

    protected override void Update()
    {
        if (animProgress < 1f)
        {
            animProgress += Time.deltaTime * speed;
            val = Wrap(prevVal + (nextVal - prevVal) * Math.Min(1f, animProgress));
            Redraw();
        }
        else StopAnimation(false);
    }

    private void Redraw()
    {
        if (!bar.IsAlive()) return;
        bar!.size = new Vector2(val * initialSize.X, initialSize.Y);
        bar.transform.localPosition = new Vector3(val * initialPos.X, initialPos.Y, initialPos.Z);
    }
}

/// <summary>The two currency counters; the currency sound plays when a refresh (other than the first) finds new amounts.</summary>
public class FundsDisplay : PlayerInfoComponent
{
    public AnimatedDisplay? cashDisplay;
    public AnimatedDisplay? premiumDisplay;
    public int lastCash;
    public int lastPremium;
    public int lastVersus;
    public bool firstUpdate = true;

    public void Refresh()
    {
        PlaySounds();
        cashDisplay?.SetAnimated(PlayerData.Cash);
        premiumDisplay?.SetAnimated(PlayerData.PremiumCurrency);
    }

    public void RefreshImmediate()
    {
        PlaySounds();
        cashDisplay?.SetImmediate(PlayerData.Cash);
        premiumDisplay?.SetImmediate(PlayerData.PremiumCurrency);
    }

    public void PlaySounds()
    {
        if (!firstUpdate && (PlayerData.Cash != lastCash || PlayerData.PremiumCurrency != lastPremium))
            MenuAudio.instance?.PlayCurrencyUp();
        lastCash = PlayerData.Cash;
        lastPremium = PlayerData.PremiumCurrency;
        firstUpdate = false;
    }
}

/// <summary>The level number with its experience bar; each level gained runs the bar once more through full.</summary>
public class LevelDisplay : PlayerInfoComponent
{
    public AnimatedDisplayLv? display;
    public AnimatedProgressBar? bar;
    public int lastLevel;

    public void SetLevel(int level, float xpProgress)
    {
        display?.SetAnimated(level);
        bar?.SetAnimated(level - lastLevel + xpProgress);
        lastLevel = PlayerData.Level;
    }

    public void SetLevelImmediate(int level, float xpProgress)
    {
        lastLevel = PlayerData.Level;
        display?.SetImmediate(level);
        bar?.SetImmediate(xpProgress);
    }
}

/// <summary>
/// The small bar that slides out of a race card with the race's award: the cash part, the premium part or both, each
/// after its currency's icon.
/// </summary>
public class AwardBar : PlayerInfoComponent
{
    public const float SlideSeconds = 0.5f;

    public RichTextLabel? amountDisplay;
    public Vector3 showHideDelta;

    private Tween? moving;
    private bool used;

    protected override void Start()
    {
        if (!used) gameObject.SetActive(false);
    }

    public void Show()
    {
        used = true;
        Finish();
        gameObject.SetActive(true);
        moving = transform.TweenMoveBy(showHideDelta, SlideSeconds);
    }

    public void Hide()
    {
        used = true;
        Finish();
        moving = transform.TweenMoveBy(-showHideDelta, SlideSeconds).OnComplete(() => gameObject.SetActive(false));
    }

    private void Finish()
    {
        if (moving is { IsActive: true }) moving.Complete();
        moving = null;
    }

    public void Set(int soft, int hard)
    {
        if (amountDisplay.IsAlive()) amountDisplay!.text = Text(soft, hard);
    }

    /// <summary>The award text: the cash tag and amount, the premium tag and amount, or both three blanks apart.</summary>
    public static string Text(int soft, int hard)
    {
        string cash = MenuSprites.GetCurrencyTextTag(CurrencyType.Cash, 0) + " " + soft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string premium = MenuSprites.GetCurrencyTextTag(CurrencyType.Premium, 0) + " " + hard.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (soft > 0 && hard > 0) return cash + "   " + premium;
        if (hard > 0) return premium;
        return cash;
    }
}

using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>What the upgrade-type buttons and the swipe area ask of the screen that shows the upgrades.</summary>
public interface IUpgradeTypeControl
{
    /// <summary>Shows the upgrades of that type.</summary>
    void SetUpgrade(UpgradeType type);

    /// <summary>The next type in the screen's order.</summary>
    void NextUpgradeAction();

    /// <summary>The previous type in the screen's order.</summary>
    void PrevUpgradeAction();
}

/// <summary>
/// One upgrade type's button: its name, five pips for the stages above stock (owned, next affordable with cash, other),
/// and a tick on its own background once the type is at its last stage.
/// </summary>
public class UpgradeButton : ToggleMenuButton
{
    public SceneObject? maxed;
    public SceneObject? maxedBg;
    public UpgradeType upgradeType;
    public SpriteRenderer[] indicators = Array.Empty<SpriteRenderer>();
    public Sprite? filled;
    public Sprite? borders;
    public Sprite? empty;
    public TextMesh? display;
    public string iconString = "";
    public string localizedKey = "";
    public int upgradeCost;
    public Sequence? maxedAnim;
    public Vector3 initialTickScale = Vector3.One;

    private bool tickScaleKept;

    protected override void Awake()
    {
        base.Awake();
        KeepTickScale();
    }

    private void KeepTickScale()
    {
        if (tickScaleKept || !maxed.IsAlive()) return;
        tickScaleKept = true;
        initialTickScale = maxed!.transform.localScale;
    }

    /// <summary>The pips and the tick for the current vehicle's fitted stage of this type; nothing without a current vehicle.</summary>
    public void RefreshUpgrade()
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car?.Data == null) return;
        int used = car.GetUsedUpgradeStage(upgradeType);
        bool affordable = false;
        for (int i = 0; i < indicators.Length && i < UpgradeVals.MaxStage; i++)
        {
            upgradeCost = car.Data.GetUpgrade(upgradeType, i + 1).price.Cash;
            if (i == used) affordable = PlayerData.CanSpendCurrency(CurrencyType.Cash, upgradeCost);
        }
        ShowStage(used, affordable);
    }

    /// <summary>The pips for a fitted stage (owned ones filled, the next one ringed when affordable) and the tick at the last stage.</summary>
    public void ShowStage(int used, bool nextAffordable)
    {
        bool isMaxed = used >= UpgradeVals.MaxStage;
        if (maxed.IsAlive()) maxed!.SetActive(isMaxed);
        if (maxedBg.IsAlive()) maxedBg!.SetActive(isMaxed);
        for (int i = 0; i < indicators.Length; i++)
        {
            if (!indicators[i].IsAlive()) continue;
            Sprite? s = i < used ? filled : i == used && nextAffordable ? borders : empty;
            if (s != null) indicators[i].sprite = s;
        }
    }

    /// <summary>The label: the icon string, a blank and the type's localised name.</summary>
    public void Refresh()
    {
        if (display.IsAlive()) MenuTheme.SetText(display!, iconString + " " + LocalizationManager.GetText(localizedKey));
    }

    /// <summary>The tick drops in from three times its size and its background opens sideways.</summary>
    public void MaxedAction()
    {
        KeepTickScale();
        if (maxedAnim != null && maxedAnim.IsActive) maxedAnim.Complete();
        if (!maxed.IsAlive()) return;
        var tick = maxed!.transform;
        tick.localScale = initialTickScale * 3f;
        var image = maxed.GetComponent<SpriteRenderer>();
        if (image != null) image.color = Color.white.WithAlpha(0f);
        if (maxedBg.IsAlive()) maxedBg!.transform.localScale = new Vector3(0f, 1f, 1f);
        var s = Tweens.Sequence();
        s.Append(tick.TweenScale(initialTickScale, 0.5f).SetEase(Ease.OutBack));
        if (image != null) s.Insert(0f, image.TweenColor(Color.white, 0.25f));
        if (maxedBg.IsAlive()) s.Insert(0.25f, maxedBg!.transform.TweenScale(Vector3.One, 0.5f));
        s.SetTarget(this);
        maxedAnim = s;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (maxedAnim != null && maxedAnim.IsActive) maxedAnim.Complete();
    }
}

/// <summary>The row of the seven type buttons: the chosen type's button is marked and does not press.</summary>
public class UpgradeButtonGroup : Component
{
    public IUpgradeTypeControl? control;
    public UpgradeButton[] buttons = Array.Empty<UpgradeButton>();
    public Sprite? selected;
    public Sprite? normal;

    public void SetUpgradeActive(UpgradeType type)
    {
        foreach (var b in buttons)
        {
            if (!b.IsAlive()) continue;
            bool isType = b.upgradeType == type;
            b.Set(true, !isType);
            var sprite = isType ? selected : normal;
            if (b.bg.IsAlive() && sprite != null) b.bg!.sprite = sprite;
        }
    }

    public UpgradeButton? GetUpgradeButton(UpgradeType type)
    {
        foreach (var b in buttons)
            if (b.IsAlive() && b.upgradeType == type) return b;
        return null;
    }

    public void RefreshButtons()
    {
        foreach (var b in buttons)
            if (b.IsAlive()) b.RefreshUpgrade();
    }

    public void ButtonPressed(UpgradeType type) => control?.SetUpgrade(type);

    public void TiresAction() => ButtonPressed(UpgradeType.Tires);

    public void NitroAction() => ButtonPressed(UpgradeType.Nitro);

    public void IntakeAction() => ButtonPressed(UpgradeType.Intake);

    public void EngineAction() => ButtonPressed(UpgradeType.Engine);

    public void GearboxAction() => ButtonPressed(UpgradeType.Gearbox);

    public void TurboAction() => ButtonPressed(UpgradeType.Turbo);

    public void BodyAction() => ButtonPressed(UpgradeType.Body);

    /// <summary>The action name a type's button calls.</summary>
    public static string ActionOf(UpgradeType type) => type switch
    {
        UpgradeType.Tires => nameof(TiresAction),
        UpgradeType.Nitro => nameof(NitroAction),
        UpgradeType.Intake => nameof(IntakeAction),
        UpgradeType.Engine => nameof(EngineAction),
        UpgradeType.Gearbox => nameof(GearboxAction),
        UpgradeType.Turbo => nameof(TurboAction),
        UpgradeType.Body => nameof(BodyAction),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}

/// <summary>
/// The area where a sideways drag changes the upgrade type: released further than
/// <see cref="screenPercentThreshold"/> of the screen's width from where it was pressed, right gives the next type,
/// left the previous.
/// </summary>
public class UpgradeSwipe : Touchable
{
    public IUpgradeTypeControl? control;
    public Vector2 initialPos;
    public float screenPercentThreshold = 0.08f;

    public override bool Focusable => false;

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        initialPos = TouchPosition;
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        Released(TouchPosition.X, Screen.width);
    }

    /// <summary>A release at <paramref name="x"/> pixels on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public void Released(float x, float screenWidth)
    {
        if (screenWidth <= 0f) return;
        float d = (x - initialPos.X) / screenWidth;
        if (MathF.Abs(d) <= screenPercentThreshold) return;
        if (d > 0f) control?.NextUpgradeAction();
        else control?.PrevUpgradeAction();
    }
}

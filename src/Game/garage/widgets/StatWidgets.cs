using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>A stat bar that shows a current value and the change beside it.</summary>
public interface IStatDisplay
{
    void Set(int currentValue, int changeValue);
}

/// <summary>
/// One stat: its value as text and a bar whose length is the value's place between <see cref="minValue"/> (empty) and
/// <see cref="maxValue"/> (full). Nothing clamps the bar: a value outside its row gives a short or overlong bar.
/// </summary>
public class StatDisplay : Component, IStatDisplay
{
    public TextMesh? valueDisplay;
    public int minValue;
    public int maxValue;
    public ColoredBar? bar;

    private string shownValue = "";

    /// <summary>Shows the value alone.</summary>
    public void Set(int currentValue)
    {
        SetValueText(currentValue);
        SetBarProgress(Progress(currentValue));
    }

    /// <summary>The value with a change; a plain stat shows no changes.</summary>
    public virtual void Set(int currentValue, int changeValue)
    {
    }

    public void SetBarProgress(float progress) => bar?.Set(progress, 0f, 0f);

    public void SetBounds(int min, int max)
    {
        minValue = min;
        maxValue = max;
    }

    /// <summary>The value's place in the bounds; equal bounds give 0 rather than a division by nothing.</summary>
    public float Progress(int value) => maxValue == minValue ? 0f : Helper.ProgressWithinBounds(value, minValue, maxValue);

    /// <summary>Range fraction of a change (its length on the bar).</summary>
    protected float Fraction(int change) => maxValue == minValue ? 0f : change / (float)(maxValue - minValue);

    /// <summary>Writes the value in the game's number format; the text is set only when it changes.</summary>
    protected void SetValueText(int value)
    {
        if (!valueDisplay.IsAlive()) return;
        string text = value.ToString("n0", FormatHelper.numberFormatter);
        if (text == shownValue && valueDisplay!.text == text) return;
        shownValue = text;
        MenuTheme.SetText(valueDisplay!, text);
    }
}

/// <summary>
/// A stat that also shows a change: the value after it, the change with an arrow that bobs up for an improvement and
/// down for a regression, the change's part of the bar in green (gain) or red (loss). Weight and shift time set
/// <see cref="lowerIsBetter"/>: their upgrades lower them.
/// </summary>
public class ChangeableStatDisplay : StatDisplay
{
    public Sequence? sequence;
    public bool lowerIsBetter;
    public SceneObject? changeGroup;
    public TextMesh? changeDisplay;
    public TextMesh? diffDisplay;
    public SpriteRenderer? changeArrowRenderer;
    public Vector3 initialLocalPosition;
    public Color improvementColor = new(0.09f, 0.77f, 0.45f, 1f);
    public Color regressionColor = new(0.91f, 0.34f, 0.25f, 1f);
    public TextMesh? labelDisplay;

    private bool positionKept;
    private int shownChange = int.MinValue;

    protected override void Awake() => KeepArrowPosition();

    private void KeepArrowPosition()
    {
        if (positionKept || !changeArrowRenderer.IsAlive()) return;
        positionKept = true;
        initialLocalPosition = changeArrowRenderer!.transform.localPosition;
    }

    public override void Set(int currentValue, int changeValue)
    {
        KeepArrowPosition();
        SetValueText(currentValue);
        if (changeGroup.IsAlive()) changeGroup!.SetActive(changeValue != 0);
        if (changeValue != 0)
        {
            SetValueText(Math.Abs(currentValue + changeValue));
            if (diffDisplay.IsAlive() && changeValue != shownChange)
                MenuTheme.SetText(diffDisplay!, changeValue.ToString("n0", FormatHelper.numberFormatter));
            shownChange = changeValue;
            bool improvement = lowerIsBetter ? changeValue < 0 : changeValue > 0;
            Color c = improvement ? improvementColor : regressionColor;
            if (diffDisplay.IsAlive()) diffDisplay!.color = c;
            if (changeDisplay.IsAlive()) changeDisplay!.color = c;
            if (labelDisplay.IsAlive()) labelDisplay!.color = c;
            int direction = improvement ? 1 : -1;
            if (changeArrowRenderer.IsAlive())
            {
                changeArrowRenderer!.color = c;
                var arrow = changeArrowRenderer.transform;
                arrow.localEulerAngles = new Vector3(0f, 0f, improvement ? 90f : -90f);
                sequence?.Kill();
                arrow.localPosition = initialLocalPosition;
                sequence = Tweens.Sequence();
                sequence.Append(arrow.TweenLocalMove(initialLocalPosition + new Vector3(0f, 3f * direction, 0f), 0.5f).SetEase(Ease.OutCubic));
                sequence.Append(arrow.TweenLocalMove(initialLocalPosition, 0.5f).SetEase(Ease.OutCubic));
                sequence.SetLoops(-1);
                sequence.SetTarget(this);
            }
        }
        else
        {
            StopArrow();
            if (valueDisplay.IsAlive()) valueDisplay!.color = Color.white;
            if (labelDisplay.IsAlive()) labelDisplay!.color = Color.white;
        }

        float p = Progress(currentValue);
        float up = changeValue > 0 ? Fraction(changeValue) : 0f;
        float down = changeValue < 0 ? Fraction(-changeValue) : 0f;
        float main = p - down;
        if (bar.IsAlive()) bar!.Set(main, lowerIsBetter ? down : up, lowerIsBetter ? up : down);
    }

    private void StopArrow()
    {
        sequence?.Kill();
        sequence = null;
        if (changeArrowRenderer.IsAlive() && positionKept) changeArrowRenderer!.transform.localPosition = initialLocalPosition;
    }

    protected override void OnDestroy() => sequence?.Kill();
}

/// <summary>
/// The four stat bars (power, weight, grip, shift time) with the rating. Each tier has its row of bounds, built here:
/// each spans its tier's shipped vehicles from stock to fully upgraded, with about a twentieth of the span to spare on
/// either side.
/// </summary>
public class StatDisplayGroup : Component
{
    public StatDisplay? power;
    public StatDisplay? weight;
    public StatDisplay? grip;
    public StatDisplay? gearbox;
    public RatingDisplay? ratingDisplay;
    public readonly StatDisplayBounds[] bounds;

    public StatDisplayGroup()
    {
        bounds =
        [
            new StatDisplayBounds(130, 340, 1650, 3100, 1750, 4400, 390, 550),
            new StatDisplayBounds(190, 480, 1600, 3100, 2300, 5700, 330, 490),
            new StatDisplayBounds(240, 540, 1650, 3150, 2900, 6800, 300, 430),
            new StatDisplayBounds(260, 620, 1550, 3050, 3450, 8200, 270, 390),
            new StatDisplayBounds(290, 630, 1500, 3000, 3700, 8600, 290, 410),
        ];
    }

    /// <summary>The bounds of a tier (1 to 5); another tier keeps the bounds as they are.</summary>
    public void SetBoundsForTier(int tier)
    {
        if (tier < 1 || tier > bounds.Length) return;
        var b = bounds[tier - 1];
        power?.SetBounds(b.powerMin, b.powerMax);
        weight?.SetBounds(b.weightMin, b.weightMax);
        grip?.SetBounds(b.gripMin, b.gripMax);
        gearbox?.SetBounds(b.gearboxMin, b.gearboxMax);
    }

    /// <summary>The four values without changes; the nitro values are not shown.</summary>
    public void Set(int power, int weight, int grip, int gearbox, int nitroTime, int nitroTimeTraffic, float nitroRegen, int nitroPower)
    {
        this.power?.Set(power);
        this.weight?.Set(weight);
        this.grip?.Set(grip);
        this.gearbox?.Set(gearbox);
    }

    public void Set(StatGroup stats) => Set(stats.power, stats.weight, stats.grip, stats.gearbox, stats.nitroTime, stats.nitroTimeTraffic, stats.nitroRegen, stats.nitroPower);

    /// <summary>The four values with their changes.</summary>
    public void Set(int power, int weight, int grip, int gearbox, int nitroTime, int nitroTimeTraffic, float nitroRegen, int nitroPower,
        int powerChange, int weightChange, int gripChange, int gearboxChange, int nitroTimeChange, int nitroTimeTrafficChange, float nitroRegenChange, int nitroPowerChange)
    {
        this.power?.Set(power, powerChange);
        this.weight?.Set(weight, weightChange);
        this.grip?.Set(grip, gripChange);
        this.gearbox?.Set(gearbox, gearboxChange);
    }

    public void Set(StatGroup current, StatGroup change) =>
        Set(current.power, current.weight, current.grip, current.gearbox, current.nitroTime, current.nitroTimeTraffic, current.nitroRegen, current.nitroPower,
            change.power, change.weight, change.grip, change.gearbox, change.nitroTime, change.nitroTimeTraffic, change.nitroRegen, change.nitroPower);

    public void SetRating(int rating) => ratingDisplay?.Set(rating);

    public void SetRating(int oldRating, int newRating) => ratingDisplay?.Set(oldRating, newRating);

    public void SetRatingAnimated(int ratingFrom, int ratingTo) => ratingDisplay?.SetAnimated(ratingFrom, ratingTo);

    public void SetRatingAnimated(int ratingFrom, int ratingTo, int ratingNew) => ratingDisplay?.SetAnimated(ratingFrom, ratingTo, ratingNew);

    public void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>One tier's bar bounds: the values at an empty and at a full bar.</summary>
    public readonly record struct StatDisplayBounds(int powerMin, int powerMax, int weightMin, int weightMax, int gripMin, int gripMax, int gearboxMin, int gearboxMax);
}

/// <summary>
/// The rating: a number that can count from one value to another while its group pulses, and, beside it, the rating
/// after a change ("→ new").
/// </summary>
public class RatingDisplay : Component
{
    public TextMesh? display;
    public Transform? displayGroup;
    public Sequence? seq;
    public SceneObject? upgradeGroup;
    public TextMesh? toDisplay;
    public float upgradePosition;

    private int shown = int.MinValue;
    private int shownTo = int.MinValue;

    public void Set(int rating)
    {
        Place(0f, false);
        Show(rating);
    }

    public void Set(int oldRating, int newRating)
    {
        Place(upgradePosition, true);
        Show(oldRating);
        ShowTo(newRating);
    }

    public void SetAnimated(int ratingFrom, int ratingTo)
    {
        Place(0f, false);
        Animate(ratingFrom, ratingTo);
    }

    public void SetAnimated(int ratingFrom, int ratingTo, int newRating)
    {
        Place(upgradePosition, true);
        Animate(ratingFrom, ratingTo);
        ShowTo(newRating);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> in 0.3 s while the group swells to 1.3 and back.</summary>
    public void Animate(int from, int to)
    {
        if (seq != null && seq.IsActive && seq.IsPlaying) seq.Kill();
        Show(from);
        var s = Tweens.Sequence();
        if (displayGroup.IsAlive()) s.Append(displayGroup!.TweenScale(1.3f, 0.2f));
        else s.AppendInterval(0.2f);
        s.Join(Tweens.Value(from, to, 0.3f, v => Show((int)MathF.Round(v))).SetEase(Ease.Linear));
        s.AppendInterval(0.3f);
        if (displayGroup.IsAlive()) s.Append(displayGroup!.TweenScale(1f, 0.2f));
        s.SetTarget(this);
        seq = s;
    }

    private void Place(float x, bool withUpgrade)
    {
        if (display.IsAlive())
        {
            var p = display!.transform.localPosition;
            display.transform.localPosition = new Vector3(x, p.Y, p.Z);
        }
        if (upgradeGroup.IsAlive()) upgradeGroup!.SetActive(withUpgrade);
    }

    // The texts are set only when their number changes.
    private void Show(int rating)
    {
        if (!display.IsAlive() || (rating == shown && display!.text.Length > 0)) return;
        shown = rating;
        MenuTheme.SetText(display!, rating.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowTo(int rating)
    {
        if (!toDisplay.IsAlive() || (rating == shownTo && toDisplay!.text.Length > 0)) return;
        shownTo = rating;
        MenuTheme.SetText(toDisplay!, rating.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy() => seq?.Kill();
}

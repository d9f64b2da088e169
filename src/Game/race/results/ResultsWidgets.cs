/*
 * Writes race results into text, icons, frames and bars, either at once or as a timed play-out.
 * ResultsReward is the building block: the drag and traffic blocks hand each row a value and a
 * staggered delay, and the row runs its own count and swell. Each block adds a slide of its own
 * transform and two delayed calls, one for the roll sound and one for the total label, which its
 * ForceFinish cuts short. The instant setters put the same figures in place without tweens.
 * ResultsRacerInfo and ResultsPlayerDisplay show one racer's outcome, the latter through a
 * ResultsArrow. Scene references may be null, and a missing one skips just its own piece.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Race;

/// <summary>One reward row of the results: a count that rolls up from zero with a swell of its figure, in its currency's colour.</summary>
public class ResultsReward : Component
{
    public TextMesh? rewardDisplay;
    public TextMesh? label;
    public SpriteRenderer? currencyIcon;
    /// <summary>
    /// Seconds from the end of the caller's delay to the final figure, including the fixed 0.5 s
    /// wait. The default of 1 leaves 0.5 s for the counting itself.
    /// </summary>
    public float animTime = 1f;
    public float posOffset = 600f;
    /// <summary>
    /// The unrounded count. The tween reads and writes it on its way to the target, while the text
    /// shows only its whole part.
    /// </summary>
    public float currentCount;
    public Sprite? softSprite, hardSprite;
    public Color softColor = Color.white, hardColor = Color.white;

    /// <summary>
    /// Both handles are kept so that a new SetAnimated can stop the run before it.
    /// </summary>
    private Tween? countTween;
    private Sequence? swell;

    public void SetCurrency(CurrencyType type)
    {
        // A row without an icon leaves here, so its text colour stays as it was too.
        if (currencyIcon == null) return;
        currencyIcon.sprite = type == CurrencyType.Premium ? hardSprite : softSprite;
        if (rewardDisplay != null) rewardDisplay.color = CurrencyColor(type);
    }

    private Color CurrencyColor(CurrencyType type)
    {
        // The menu's shared currency colours win while MenuSprites is alive; the row's own two
        // colours are the fallback without it.
        if (MenuSprites.instance.IsAlive()) return MenuSprites.GetCurrencyColor(type);
        return type == CurrencyType.Premium ? hardColor : softColor;
    }

    /// <summary>
    /// The count is held as a float, which is exact for whole numbers up to 16,777,216; larger ones
    /// may be rounded.
    /// </summary>
    public void Set(int value) => UpdateCount(value);

    public void Set(float value) => UpdateCount(value);

    public void SetAnimated(int value, float delay) => SetAnimated((float)value, delay);

    /// <summary>Counts up from 0 to <paramref name="value"/>, starting <paramref name="delay"/> + 0.5 s from now.</summary>
    public void SetAnimated(float value, float delay)
    {
        // The floor keeps the duration positive for a short animTime: 1 gives 0.5 s, while 0.3
        // would give -0.2 and becomes 0.01 s.
        float d = Math.Max(0.01f, animTime - 0.5f);
        // An earlier run must end first, or two tweens would write the same count and the same
        // scale.
        countTween?.Kill();
        swell?.Kill();
        // The row reads 0 during the whole delay, and the tween then starts from that 0.
        UpdateCount(0f);
        // UpdateCount is the setter, so each tween step also redraws the text.
        countTween = Tweens.To(() => currentCount, UpdateCount, value, d).SetDelay(delay + 0.5f).SetTarget(transform);
        if (rewardDisplay != null)
        {
            var t = rewardDisplay.transform;
            Vector3 rest = t.localScale;
            swell = Tweens.Sequence().SetTarget(transform);
            // The same wait as the count's delay, so the figure starts to swell as it starts to
            // count.
            swell.AppendInterval(delay + 0.5f);
            // Growth takes three quarters of the count and the return the last quarter, so both
            // end together: with d = 0.5 that is 0.375 s up and 0.125 s down.
            swell.Append(t.TweenScale(rest * 1.5f, 0.75f * d));
            swell.Append(t.TweenScale(rest, 0.25f * d));
        }
        enabled = true;
    }

    public void UpdateCount(float count)
    {
        currentCount = count;
        RefreshText();
    }

    public void RefreshText()
    {
        if (rewardDisplay == null) return;
        // The cast drops the fraction, so 12.9 shows as 12 and the final figure appears only once
        // the count reaches it.
        MenuTheme.SetText(rewardDisplay, ((int)currentCount).ToString("n0", FormatHelper.numberFormatter));
    }

    public void Show() => SetActive(true);

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void AnimationCompleted() => enabled = false;
}

/// <summary>The reward block of a drag race: four detail rows, the totals and the total label.</summary>
public class ResultsRewards : Component
{
    public ResultsReward? raceFinishReward, idealShiftsReward, idealStartReward, bonusDecalsReward, totalCashReward, totalPremiumReward;
    public SceneObject? totalLabel;

    public static string GetTag() => "[ResultsRewards] ";

    /// <summary>
    /// Each row adds its own 0.5 s to the delay given here. With t = 0 the details start counting
    /// at 0.5, 0.6, 0.7 and 0.8 s and the totals at 1.2 and 1.3 s; the block slides from 0.5 to 1
    /// s, the roll sounds at 0.7 s and the total label appears at 1 s.
    /// </summary>
    public void SetAnimated(CurrencyType type, int raceFinish, int idealShifts, int idealStart, int decalBonus, int totalCash, int totalPremium, int totalXp, float t)
    {
        foreach (var row in Details()) row.SetCurrency(type);
        raceFinishReward?.SetAnimated(raceFinish, t);
        idealShiftsReward?.SetAnimated(idealShifts, t + 0.1f);
        idealStartReward?.SetAnimated(idealStart, t + 0.2f);
        transform.TweenLocalMoveY(transform.localPosition.Y - 22f, 0.5f).SetDelay(t + 0.5f);
        // A race paid in premium currency has no decal bonus row.
        if (type == CurrencyType.Premium) bonusDecalsReward?.SetActive(false);
        else if (bonusDecalsReward != null)
        {
            // The row may still be hidden from an earlier premium result, so it is shown before it
            // counts.
            bonusDecalsReward.Show();
            bonusDecalsReward.SetAnimated(decalBonus, t + 0.3f);
        }
        // Cash gives way only to a premium total. With cash 0 and premium 5 the cash row is
        // hidden; with both at 0 it stays and shows 0, so a total is still visible.
        if (totalCash <= 0 && totalPremium > 0) totalCashReward?.SetActive(false);
        else if (totalCashReward != null)
        {
            totalCashReward.Show();
            totalCashReward.SetAnimated(totalCash, t + 0.7f);
        }
        if (totalPremium > 0 && totalPremiumReward != null)
        {
            totalPremiumReward.Show();
            totalPremiumReward.SetAnimated(totalPremium, t + 0.8f);
        }
        else totalPremiumReward?.SetActive(false);
        // Hidden now so that ShowTotalLabel can reveal it once the totals' turn comes.
        totalLabel?.SetActive(false);
        Invoke(PlayRoll, t + 0.7f);
        Invoke(ShowTotalLabel, t + 1f);
    }

    /// <summary>The same values at once, without delays, movement or sound.</summary>
    public void SetRewards(CurrencyType type, int raceFinish, int idealShifts, int idealStart, int decalBonus, int totalCash, int totalPremium, int totalXp)
    {
        foreach (var row in Details()) row.SetCurrency(type);
        raceFinishReward?.Set(raceFinish);
        idealShiftsReward?.Set(idealShifts);
        idealStartReward?.Set(idealStart);
        bonusDecalsReward?.SetActive(type != CurrencyType.Premium);
        // Set changes only the count and its text, so writing to a row that was just hidden does
        // not bring it back.
        bonusDecalsReward?.Set(decalBonus);
        totalCashReward?.SetActive(!(totalCash <= 0 && totalPremium > 0));
        totalCashReward?.Set(totalCash);
        totalPremiumReward?.SetActive(totalPremium > 0);
        totalPremiumReward?.Set(totalPremium);
        ShowTotalLabel();
    }

    /// <summary>
    /// Yields the detail rows that exist. The two totals are left out, so SetCurrency does not
    /// recolour them with the race's currency.
    /// </summary>
    private IEnumerable<ResultsReward> Details()
    {
        if (raceFinishReward != null) yield return raceFinishReward;
        if (idealShiftsReward != null) yield return idealShiftsReward;
        if (idealStartReward != null) yield return idealStartReward;
        if (bonusDecalsReward != null) yield return bonusDecalsReward;
    }

    private void PlayRoll() => MenuAudio.instance?.PlayResultsRoll();

    public void ShowTotalLabel() => totalLabel?.SetActive(true);

    /// <summary>
    /// Drops the pending roll and label calls, so no sound follows a skip, then shows the label the
    /// cancelled call would have shown. The rows' tweens are not touched here; final figures come
    /// from SetRewards.
    /// </summary>
    public void ForceFinish()
    {
        CancelInvoke();
        ShowTotalLabel();
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>The statistic block of a traffic stage: five statistics, the cash total and, for a story stage, three stars.</summary>
public class ResultsRewardsTraffic : Component
{
    public ResultsReward? nearHits, overallDistance, over100, onewheel, wrongWayDistance, totalCashReward;
    /// <summary>
    /// Filled in order from index 0; an empty slot is skipped.
    /// </summary>
    public SceneObject?[] stars = new SceneObject?[3];
    public SceneObject? totalLabel, starsLabel;

    /// <summary>
    /// The stars and their label appear at once, before the delay t; only the statistics and the
    /// cash total are played out.
    /// </summary>
    public void SetAnimateStory(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash, int premium, int xp, int starCount, float t)
    {
        starsLabel?.SetActive(true);
        SetStars(starCount);
        SetAnimate(near, distance, over100s, onewheelS, wrongWayS, cash, t);
    }

    public void SetAnimateCash(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash, int premium, int xp, float t)
    {
        // Only the label is switched here; the star objects keep the state they had.
        starsLabel?.SetActive(false);
        SetAnimate(near, distance, over100s, onewheelS, wrongWayS, cash, t);
    }

    /// <summary>
    /// Shared by the story and cash variants. The rows start 0.1 s apart and cash follows at t +
    /// 0.7, each plus the row's own 0.5 s. Fractions in the float statistics are cut off by the
    /// row, so 7.8 ends as 7.
    /// </summary>
    private void SetAnimate(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash, float t)
    {
        nearHits?.SetAnimated(near, t);
        overallDistance?.SetAnimated(distance, t + 0.1f);
        over100?.SetAnimated(over100s, t + 0.2f);
        onewheel?.SetAnimated(onewheelS, t + 0.3f);
        wrongWayDistance?.SetAnimated(wrongWayS, t + 0.4f);
        transform.TweenLocalMoveY(transform.localPosition.Y - 22f, 0.5f).SetDelay(t + 0.6f);
        totalCashReward?.SetAnimated(cash, t + 0.7f);
        totalLabel?.SetActive(false);
        Invoke(PlayRoll, t + 0.7f);
        Invoke(ShowTotalLabel, t + 1f);
    }

    public void SetRewardStory(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash, int premium, int xp, int starCount)
    {
        starsLabel?.SetActive(true);
        SetStars(starCount);
        SetReward(near, distance, over100s, onewheelS, wrongWayS, cash);
    }

    public void SetRewardCash(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash, int premium, int xp)
    {
        starsLabel?.SetActive(false);
        SetReward(near, distance, over100s, onewheelS, wrongWayS, cash);
    }

    /// <summary>
    /// The instant counterpart of SetAnimate. It leaves the stars and their label alone, so the
    /// story and cash variants set those first.
    /// </summary>
    public void SetReward(int near, int distance, float over100s, float onewheelS, float wrongWayS, int cash)
    {
        nearHits?.Set(near);
        overallDistance?.Set(distance);
        over100?.Set(over100s);
        onewheel?.Set(onewheelS);
        wrongWayDistance?.Set(wrongWayS);
        totalCashReward?.Set(cash);
        ShowTotalLabel();
    }

    /// <summary>0 to 3 stars show that many of the three; any other count leaves them as they are.</summary>
    public void SetStars(int count)
    {
        if (count < 0 || count > 3) return;
        // With a count of 2, indices 0 and 1 are shown and 2 is hidden; 0 hides them all. Stars
        // from an earlier result are therefore cleared too.
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < count);
    }

    private void PlayRoll() => MenuAudio.instance?.PlayResultsRoll();

    public void ShowTotalLabel() => totalLabel?.SetActive(true);

    /// <summary>
    /// Cancels the delayed roll and label, then shows the label directly, since its call will no
    /// longer come.
    /// </summary>
    public void ForceFinish()
    {
        CancelInvoke();
        ShowTotalLabel();
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>One racer's card: the badge (name, vehicle, rating, tier), the finish time with its detail lines, and the win or lose frame.</summary>
public class ResultsRacerInfo : Component
{
    public RacerInfoBadge? infoBadge;
    public TextMesh? totalTimeDisplay, finishSpeedDisplay, timeTo60Display, timeTo100Display;
    public SceneObject? frameWin, frameLose, raceInfoBottom;

    /// <summary>
    /// Detail returns this for a null time and also for zero or a negative one.
    /// </summary>
    public const string NoTime = "-.--";

    public void SetRacer(string name, string carName, int rating, int tier) => infoBadge?.Set(name, carName, rating, tier);

    public void SetRacer(InfoBadgeData data) => infoBadge?.Set(data);

    public void SetPolice(Sprite? picture = null) => infoBadge?.TierPicOn();

    public void SetPolice(SceneObject? picture) => infoBadge?.TierPicOn();

    public void SetCriminal(Sprite? picture = null) => infoBadge?.TierPicOn();

    public void SetBoss(Sprite? picture) => infoBadge?.TierPicOn();

    public void SetBoss(SceneObject? picture) => infoBadge?.TierPicOn();

    /// <summary>
    /// Times are in milliseconds. The speed is written with the invariant culture, so it has a
    /// decimal point whatever the system's language.
    /// </summary>
    public void SetRaceResult(bool hasWon, int totalTime, float finishSpeed, int? timeTo60, int? timeTo100)
    {
        if (totalTimeDisplay != null) MenuTheme.SetText(totalTimeDisplay, FormatHelper.FormatTimeMillis(totalTime, false));
        if (finishSpeedDisplay != null)
            MenuTheme.SetText(finishSpeedDisplay, LocalizationManager.GetText("finish_speed") + " " + finishSpeed.ToString("f2", CultureInfo.InvariantCulture));
        if (timeTo60Display != null) MenuTheme.SetText(timeTo60Display, LocalizationManager.GetText("finish_to_60") + " " + Detail(timeTo60));
        if (timeTo100Display != null) MenuTheme.SetText(timeTo100Display, LocalizationManager.GetText("finish_to_100") + " " + Detail(timeTo100));
        // The traffic overload hides this block, so a card used again for a drag race must show it
        // again.
        raceInfoBottom?.SetActive(true);
        SetFrames(hasWon);
    }

    /// <summary>A traffic result: the total time as the drag card writes it (no leading zero), without the detail lines.</summary>
    public void SetRaceResult(bool hasWon, int totalTime)
    {
        if (totalTimeDisplay != null) MenuTheme.SetText(totalTimeDisplay, FormatHelper.FormatTimeMillis(totalTime, false));
        raceInfoBottom?.SetActive(false);
        SetFrames(hasWon);
    }

    /// <summary>The total time with a two-digit seconds part.</summary>
    public void SetTime(int ms)
    {
        if (totalTimeDisplay != null) MenuTheme.SetText(totalTimeDisplay, FormatHelper.FormatTimeMillis(ms, true));
    }

    /// <summary>A time of the detail lines: seconds with three decimals and "s", or "-.--" without one.</summary>
    public static string Detail(int? ms) => ms is int v && v > 0 ? FormatHelper.FormatTimeMillis(v, false) + "s" : NoTime;

    /// <summary>
    /// Sets both frames each time, so a reused card never shows the win and lose frames together.
    /// </summary>
    private void SetFrames(bool hasWon)
    {
        frameWin?.SetActive(hasWon);
        frameLose?.SetActive(!hasWon);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void Init()
    {
    }

    public void StartAnimation()
    {
    }

    public void SetMultiplayerAvatar(Sprite? picture)
    {
    }

    public void SetMultiplayerAvatar(Texture? picture) => infoBadge?.SetForMultiplayer(picture);

    public void SetResultAlpha(float alpha)
    {
    }
}

/// <summary>A bar whose length shows a progress: the main block stretches and the arrow head follows its end.</summary>
public class ResultsArrow : Component
{
    public Transform? mainBlock, arrowBlock;
    /// <summary>
    /// Lengths and start are in the parent's local units along x. The whole bar, arrow head
    /// included, stays between minWidth and maxWidth; minWidth must not exceed maxWidth, or
    /// Math.Clamp throws.
    /// </summary>
    public float mainWidth = 1f, arrowWidth, minWidth, maxWidth = 1f, start;

    public void SetLength(float length)
    {
        float l = Math.Clamp(length, minWidth, maxWidth);
        // The head's width is taken off, and the rest is the block's x scale. With start 0,
        // arrowWidth 0.5 and a length of 3, the block is scaled to 2.5 and the head sits at x =
        // 2.5. The two meet when the block is one unit wide with its pivot at its starting edge.
        float scale = (l - arrowWidth) / mainWidth * mainWidth;
        if (mainBlock != null)
        {
            var s = mainBlock.localScale;
            mainBlock.localScale = new Vector3(scale, s.Y, s.Z);
            var p = mainBlock.localPosition;
            mainBlock.localPosition = new Vector3(start, p.Y, p.Z);
        }
        if (arrowBlock != null)
        {
            var p = arrowBlock.localPosition;
            arrowBlock.localPosition = new Vector3(start + scale, p.Y, p.Z);
        }
    }

    /// <summary>
    /// Maps 0 to minWidth and 1 to maxWidth in a straight line: with widths 1 and 5, 0.5 gives 3.
    /// Progress outside 0 to 1 is held at the ends by the clamp in SetLength.
    /// </summary>
    public void SetProgress(float p) => SetLength(minWidth + (maxWidth - minWidth) * p);

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>A racer's progress line: the arrow, the winner or loser label and the time.</summary>
public class ResultsPlayerDisplay : Component
{
    public ResultsArrow? arrow;
    public TextMesh? timeDisplay, resultDisplay;
    public SpriteRenderer? pic;

    /// <summary>
    /// The progress is a fraction for the arrow, and the time is in milliseconds, written with a
    /// two-digit seconds part as in ResultsRacerInfo.SetTime.
    /// </summary>
    public void Set(float progress, string name, int time, bool won)
    {
        arrow?.SetProgress(progress);
        if (resultDisplay != null) MenuTheme.SetText(resultDisplay, LocalizationManager.GetText(won ? "results_winner" : "results_loser"));
        if (timeDisplay != null) MenuTheme.SetText(timeDisplay, FormatHelper.FormatTimeMillis(time, true));
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>A racer of the results (holds nothing of its own).</summary>
public class ResultsRacer : Component
{
}

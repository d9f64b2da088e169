using System.Globalization;
using System.Text;
using System.Xml.Serialization;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;

namespace Tarvik.Game.Data;

/// <summary>
/// One tier of the drag-race career: its seven race groups and the map spots of the
/// mechanic, the versus mode and the story mode; the bookkeeping of a finished race, the
/// tutorial's locks and the tier's progress text.
/// </summary>
public class RaceTier
{
    public const char SaveSeparator = ':';

    public InfluenceRaceGroup influenceRaceGroup = new();
    public ZoneRaceGroup zoneRaceGroup = new();
    public BossRaceGroup bossRaceGroup = new();
    public DailyRaceGroup dailyRaceGroup = new();
    public ModifiedRaceGroup modifiedGroup = new();
    public LimitedRaceGroup limitedRaceGroup = new();
    public MasterRaceGroup masterRaceGroup = new();
    [XmlIgnore]
    public bool mechanicUnlocked = true;
    public MapPoint mechanicPosition = new MapPoint(-200f, 100f);
    public float mechanicScale = 1f;
    public MapPoint versusPosition;
    public float versusScale;
    public MapPoint storyModePosition;
    public float storyModeScale = 1f;

    /// <summary>The tier's number, 1-based.</summary>
    [XmlAttribute("tier")]
    public int Tier { get; set; } = 1;

    public static string GetTag() => "[RaceTier] ";

    /// <summary>Sets up the seven groups with the tier number; <see cref="Tier"/> itself stays.</summary>
    public void Setup(int tier)
    {
        influenceRaceGroup.Setup(tier);
        zoneRaceGroup.Setup(tier);
        bossRaceGroup.Setup(tier);
        dailyRaceGroup.Setup(tier);
        modifiedGroup.Setup(tier);
        limitedRaceGroup.Setup(tier);
        masterRaceGroup.Setup(tier);
    }

    /// <summary>
    /// Records a finished race of the tier: every race counts a daily "race" task; a win moves
    /// the group of its variant on and counts its task; the last boss win unlocks the next tier
    /// in the career (when the career exists) before the tier's boss achievement;
    /// a daily race goes to the daily chain won or lost. A variant without a group (brand,
    /// tutorial, or a value the game does not know) raises an <see cref="ArgumentOutOfRangeException"/>
    /// after the daily "race" count.
    /// </summary>
    public void RaceFinished(RaceVariant variant, bool hasWon)
    {
        DailyTaskController.AddProgress(DailyTaskType.Race, 1);
        switch (variant)
        {
            case RaceVariant.Influence:
                if (!hasWon) return;
                DailyTaskController.AddProgress(DailyTaskType.Ranking, 1);
                influenceRaceGroup.Advance();
                if (influenceRaceGroup.IsCompleted())
                    AchievementManager.InfluenceRaceCompleted(Tier);
                break;
            case RaceVariant.Zone:
                if (!hasWon) return;
                DailyTaskController.AddProgress(DailyTaskType.Single, 1);
                break;
            case RaceVariant.Boss:
                if (!hasWon) return;
                DailyTaskController.AddProgress(DailyTaskType.Boss, 1);
                bossRaceGroup.Advance();
                if (bossRaceGroup.IsCompleted())
                {
                    if (RaceManager.HasInstance)
                        RaceManager.Instance.UnlockTier(Tier + 1);
                    AchievementManager.BossBattleCompleted(Tier);
                }
                break;
            case RaceVariant.Daily:
                dailyRaceGroup.RaceFinished(hasWon);
                if (!hasWon) return;
                break;
            case RaceVariant.Debug:
                if (!hasWon) return;
                break;
            case RaceVariant.Modified:
                if (!hasWon) return;
                modifiedGroup.Advance();
                if (modifiedGroup.IsCompleted())
                    AchievementManager.AllModifiedRacesWon();
                break;
            case RaceVariant.Limited:
                if (!hasWon) return;
                limitedRaceGroup.Advance();
                break;
            case RaceVariant.Master:
                if (!hasWon) return;
                masterRaceGroup.Advance();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant), variant, "no race group of the tier takes this variant");
        }
        if (influenceRaceGroup.IsCompleted() && bossRaceGroup.IsCompleted())
            AchievementManager.AllRacesCompleted(Tier);
    }

    /// <summary>The player's place in the group's ranking: races − races won + 1; 1 for a variant without a ladder.</summary>
    public int GetPositionInRace(RaceVariant variant) => variant switch
    {
        RaceVariant.Influence => influenceRaceGroup.MaxStep - influenceRaceGroup.CurrentStep + 1,
        RaceVariant.Modified => modifiedGroup.MaxStep - modifiedGroup.CurrentStep + 1,
        RaceVariant.Limited => limitedRaceGroup.MaxStep - limitedRaceGroup.CurrentStep + 1,
        RaceVariant.Master => masterRaceGroup.MaxStep - masterRaceGroup.CurrentStep + 1,
        RaceVariant.Boss => bossRaceGroup.MaxStep - bossRaceGroup.CurrentTotalStep + 1,
        RaceVariant.Daily => dailyRaceGroup.MaxStep - dailyRaceGroup.CurrentStep + 1,
        _ => 1,
    };

    /// <summary>Locks every group but the master ladder, and the mechanic.</summary>
    public void LockAllRaces() => SetLocks(false);

    /// <summary>Unlocks every group but the master ladder, and the mechanic.</summary>
    public void UnlockAllRaces() => SetLocks(true);

    /// <summary>Unlocks the group of one variant; the master ladder and variants without a group are left alone.</summary>
    public void UnlockRace(RaceVariant variant)
    {
        switch (variant)
        {
            case RaceVariant.Influence: influenceRaceGroup.isUnlocked = true; break;
            case RaceVariant.Zone: zoneRaceGroup.isUnlocked = true; break;
            case RaceVariant.Boss: bossRaceGroup.isUnlocked = true; break;
            case RaceVariant.Daily: dailyRaceGroup.isUnlocked = true; break;
            case RaceVariant.Modified: modifiedGroup.isUnlocked = true; break;
            case RaceVariant.Limited: limitedRaceGroup.isUnlocked = true; break;
        }
    }

    /// <summary>The progress text: ladder, zone (empty), boss, modified, limited and master texts joined by ':'.</summary>
    public string GetSaveString()
    {
        var text = new StringBuilder();
        text.Append(influenceRaceGroup.GetSaveString()).Append(SaveSeparator);
        text.Append(zoneRaceGroup.GetSaveString()).Append(SaveSeparator);
        text.Append(bossRaceGroup.GetSaveString()).Append(SaveSeparator);
        text.Append(modifiedGroup.GetSaveString()).Append(SaveSeparator);
        text.Append(limitedRaceGroup.GetSaveString()).Append(SaveSeparator);
        text.Append(masterRaceGroup.GetSaveString());
        return text.ToString();
    }

    /// <summary>
    /// Takes a progress text: at least the ladder, zone and boss parts; the modified, limited
    /// and master parts when present (a group whose part is missing keeps its progress); parts
    /// after the sixth are ignored. Steps outside a group's range are clamped into it. A text
    /// with fewer than three parts or a part that is not a number raises a
    /// <see cref="FormatException"/> and changes nothing, so the caller keeps what the tier held.
    /// </summary>
    public void Load(string saveString)
    {
        ArgumentNullException.ThrowIfNull(saveString);
        string[] parts = saveString.Split(SaveSeparator);
        if (parts.Length < 3)
            throw new FormatException($"a tier progress text has at least three ':'-separated parts: \"{saveString}\"");
        foreach (int i in new[] { 0, 2, 3, 4, 5 })
        {
            if (i < parts.Length && !IsStep(parts[i]))
                throw new FormatException($"part {i + 1} of the tier progress text \"{saveString}\" is not a number");
        }

        influenceRaceGroup.LoadFromString(parts[0]);
        zoneRaceGroup.LoadFromString(parts[1]);
        bossRaceGroup.LoadFromString(parts[2]);
        if (parts.Length >= 4)
            modifiedGroup.LoadFromString(parts[3]);
        if (parts.Length >= 5)
            limitedRaceGroup.LoadFromString(parts[4]);
        if (parts.Length >= 6)
            masterRaceGroup.LoadFromString(parts[5]);
    }

    private void SetLocks(bool unlocked)
    {
        influenceRaceGroup.isUnlocked = unlocked;
        zoneRaceGroup.isUnlocked = unlocked;
        bossRaceGroup.isUnlocked = unlocked;
        dailyRaceGroup.isUnlocked = unlocked;
        modifiedGroup.isUnlocked = unlocked;
        limitedRaceGroup.isUnlocked = unlocked;
        mechanicUnlocked = unlocked;
    }

    /// <summary>An optionally signed run of decimal digits (a count too large for 32 bits still is one; the group clamps it).</summary>
    private static bool IsStep(string part)
    {
        ReadOnlySpan<char> digits = part.AsSpan();
        if (digits.Length > 0 && (digits[0] == '-' || digits[0] == '+'))
            digits = digits[1..];
        if (digits.Length == 0)
            return false;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9')
                return false;
        }
        return true;
    }
}

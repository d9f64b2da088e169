namespace Tarvik.Game.Progress;

public enum DailyTaskType
{
    Single = 1,
    Ranking = 2,
    Upgrade = 3,
    Boss = 4,
    Fuel = 5,
    Stages = 6,
    Race = 7,
    All = 8,
}

/// <summary>The screen a daily task sends the player to.</summary>
public enum DailyTaskMapFlowType
{
    RacesPane = 0,
    UpgradesPane = 1,
    StagesPane = 2,
    None = 3,
}

/// <summary>One daily task definition.</summary>
public class DailyTaskData
{
    public int id;
    public int tierId;
    public DailyTaskType type;
    public int count;
    public DailyTaskMapFlowType mapFlow;
    public int softRewardTasks;
    public int hardRewardTasks;
    public int expRewardTasks;
    public int timeTasks;
}

/// <summary>One day of the daily login calendar.</summary>
public class DailyRewardData
{
    public int daysRow;
    public int soft;
    public int hard;
    public int motorId;
}

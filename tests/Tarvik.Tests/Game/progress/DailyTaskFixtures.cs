using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

/// <summary>Daily task sets for tests of the game events that count for them.</summary>
public static class DailyTaskFixtures
{
    /// <summary>
    /// Today's set made of one task of every type with a count no test reaches, for every tier, so that what a caller
    /// counts can be read back with <see cref="DailyTaskController.GetProgress"/>.
    /// </summary>
    public static void CountEveryType(int count = 1000)
    {
        var data = GameData.instance ??= new GameData();
        var rows = new List<DailyTaskData>();
        for (int tier = 1; tier <= 5; tier++)
            foreach (var type in Enum.GetValues<DailyTaskType>())
                rows.Add(new DailyTaskData { id = tier * 100 + (int)type, tierId = tier, type = type, count = count, mapFlow = DailyTaskMapFlowType.None });
        data.dailyTaskDatas = rows.ToArray();
        DailyTaskController.ResetTasks();
    }
}

#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Data;

/// <summary>
/// The progression importers: player levels, rival names, the tutorial's races and unlock counters,
/// the social-login reward, difficulty thresholds, credits, starting currencies and daily tasks rebuilt
/// from the designers' sheets. Developer builds only.
/// </summary>
public partial class GameData
{
    private const string CreditsHeadingMark = "x";
    private const string CreditsHeadingStart = "\n\n<size=+20><#E79500>";
    private const string CreditsHeadingEnd = "</color></size>";

    public static void LoadLevels() => LoadLevels(Sheet("levels"));

    public static void LoadNames() => LoadNames(Sheet("names"));

    public static void LoadDifficulties() => LoadDifficulties(Sheet("diff"));

    public static void LoadCredits() => LoadCredits(Sheet("credits"));

    public static void LoadStartingCurrency() => LoadStartingCurrency(Sheet("starting_values"));

    public static void LoadDailyTaskData() => LoadDailyTaskData(Sheet("daily_tasks"));

    /// <summary>The social-login reward, then the tutorial's races, then its unlock counters; a sheet that cannot be had stops the rest.</summary>
    public static void LoadTutorial()
    {
        LoadRewardFacebook(Sheet("RewardFacebook"));
        LoadTutorialDetails(Sheet("TutorialDetails"));
        LoadTutorialMode(Sheet("TutorialMode"));
    }

    /// <summary>One level per row with a "level" cell; a level's number is its place in the list.</summary>
    public static void LoadLevels(TSVData rawData)
    {
        var levels = new List<PlayerLevelData>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "level")))
                continue;
            levels.Add(new PlayerLevelData
            {
                refillFuel = DataLoaderUtils.ToBool(Cell(rawData, row, "energy_refill")),
                reward = Int(rawData, row, "bonus_gold"),
                xpToNextLevel = Int(rawData, row, "min_xp"),
            });
        }
        Catalogue().levels = levels.ToArray();
    }

    /// <summary>The three languages' rival names, each list the filled cells of its column.</summary>
    public static void LoadNames(TSVData rawData)
    {
        var names = new List<string>();
        var jpNames = new List<string>();
        var koNames = new List<string>();
        foreach (TSVData.Row row in rawData)
        {
            AddName(names, Cell(rawData, row, "name"));
            AddName(jpNames, Cell(rawData, row, "name_jp"));
            AddName(koNames, Cell(rawData, row, "name_ko"));
        }
        OpponentNames target = Catalogue().opponentNames ??= new OpponentNames();
        target.names = names.ToArray();
        target.jpNames = jpNames.ToArray();
        target.koNames = koNames.ToArray();
    }

    private static void AddName(List<string> list, string name)
    {
        if (!DataLoaderUtils.IsNullOrEmpty(name))
            list.Add(name);
    }

    /// <summary>The first row only: "reward_kind" "0" pays cash, anything else premium currency.</summary>
    public static void LoadRewardFacebook(TSVData rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Count == 0)
            throw new SheetImportException(rawData.name, 0, null, "the sheet has no rows");
        TSVData.Row row = rawData[0];
        int amount = StrictInt(rawData, row, "reward_amount");
        CurrencyType currency = Cell(rawData, row, "reward_kind") == "0" ? CurrencyType.Cash : CurrencyType.Premium;
        GameData data = Catalogue();
        (data.RewardFacebookData ??= new RewardFacebookData()).reward = Reward.WithCurrency(currency, amount);
    }

    /// <summary>
    /// The tutorial's fixed races. The table is replaced before the rows are read: an import stopped
    /// at a bad cell leaves the rows above it filled and the rest empty until the sheet is fixed.
    /// </summary>
    public static void LoadTutorialDetails(TSVData rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        GameData data = Catalogue();
        var details = new TutorialDetailsData[rawData.Count];
        data.TutorialDetailsData = details;
        for (int i = 0; i < rawData.Count; i++)
        {
            TSVData.Row row = rawData[i];
            details[i] = new TutorialDetailsData
            {
                tut_race_id = StrictInt(rawData, row, "tut_race_id"),
                map_id = StrictInt(rawData, row, "map_id"),
                player_moto_id = Cell(rawData, row, "player_moto_id"),
                player_moto_color_id = StrictInt(rawData, row, "player_moto_color_id"),
                player_moto_decal_id = Cell(rawData, row, "player_moto_decal_id"),
                player_moto_decal_color_id = StrictInt(rawData, row, "player_moto_decal_color_id"),
                enemy_moto_id = Cell(rawData, row, "enemy_moto_id"),
                enemy_moto_color_id = StrictInt(rawData, row, "enemy_moto_color_id"),
                enemy_moto_decal_id = Cell(rawData, row, "enemy_moto_decal_id"),
                enemy_moto_decal_color_id = StrictInt(rawData, row, "enemy_moto_decal_color_id"),
            };
        }
    }

    /// <summary>The tutorial set-ups' unlock counters; replaced before the rows are read, as the races are.</summary>
    public static void LoadTutorialMode(TSVData rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        GameData data = Catalogue();
        var modes = new TutorialModeData[rawData.Count];
        data.TutorialModesData = modes;
        for (int i = 0; i < rawData.Count; i++)
        {
            TSVData.Row row = rawData[i];
            modes[i] = new TutorialModeData
            {
                tut_setup_id = StrictInt(rawData, row, "tut_setup_id"),
                tut_sec_mode = StrictInt(rawData, row, "tut_sec_mode"),
                sec_mode_unlock_counter = StrictInt(rawData, row, "sec_mode_unlock_counter"),
                daily_race_unlock_counter = StrictInt(rawData, row, "daily_race_unlock_counter"),
                daily_task_unlock_counter = StrictInt(rawData, row, "daily_task_unlock_counter"),
            };
        }
    }

    /// <summary>The thresholds per tier, sorted by tier; equal tiers keep their sheet order.</summary>
    public static void LoadDifficulties(TSVData rawData)
    {
        var groups = new List<DifficultyThresholdGroup>();
        foreach (TSVData.Row row in rawData)
        {
            groups.Add(new DifficultyThresholdGroup(
                Int(rawData, row, "tier"),
                Int(rawData, row, "easy"),
                Int(rawData, row, "med"),
                Int(rawData, row, "hard")));
        }
        Catalogue().difficultyThresholds = groups.OrderBy(g => g.tier).ToArray();
    }

    /// <summary>The credits text: one line per filled "0" cell, a line marked "x" in "1" set as a heading after a gap.</summary>
    public static void LoadCredits(TSVData rawData)
    {
        var lines = new List<string>();
        foreach (TSVData.Row row in rawData)
        {
            string text = Cell(rawData, row, "0");
            if (DataLoaderUtils.IsNullOrEmpty(text))
                continue;
            if (Cell(rawData, row, "1") == CreditsHeadingMark)
                text = CreditsHeadingStart + text + CreditsHeadingEnd;
            lines.Add(text);
        }
        Catalogue().creditsJoined = string.Join("\n", lines);
    }

    /// <summary>The first row's cash and premium currency; a sheet without rows keeps what the catalogue has.</summary>
    public static void LoadStartingCurrency(TSVData rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Count == 0)
            return;
        TSVData.Row row = rawData[0];
        Catalogue().startingCurrency = new StartingCurrencyData
        {
            cashAmount = Int(rawData, row, "soft_start_value"),
            premiumAmount = Int(rawData, row, "hard_start_value"),
        };
    }

    /// <summary>
    /// One task per row. The task kind and the screen it leads to are numbers on the sheet; a number
    /// that names neither stops the import, since the catalogue could not be written with it.
    /// </summary>
    public static void LoadDailyTaskData(TSVData rawData)
    {
        var tasks = new List<DailyTaskData>();
        foreach (TSVData.Row row in rawData)
        {
            tasks.Add(new DailyTaskData
            {
                id = Int(rawData, row, "id_daily_task"),
                tierId = Int(rawData, row, "tier_id"),
                type = DefinedEnum<DailyTaskType>(rawData, row, "obj_type"),
                count = Int(rawData, row, "obj_count"),
                mapFlow = DefinedEnum<DailyTaskMapFlowType>(rawData, row, "map_flow"),
                softRewardTasks = Int(rawData, row, "soft_reward_tasks"),
                hardRewardTasks = Int(rawData, row, "hard_reward_tasks"),
                expRewardTasks = Int(rawData, row, "exp_reward_tasks"),
            });
        }
        Catalogue().dailyTaskDatas = tasks.ToArray();
    }

    private static T DefinedEnum<T>(TSVData table, TSVData.Row row, string column) where T : struct, Enum
    {
        int number = Int(table, row, column);
        T value = (T)Enum.ToObject(typeof(T), number);
        if (!Enum.IsDefined(value))
            throw SheetImportException.At(table, row, column, number.ToString(CultureInfo.InvariantCulture) + " is not a " + typeof(T).Name);
        return value;
    }

    /// <summary>The cell as an integer (a sign and blanks around allowed); an import error at this cell otherwise.</summary>
    private static int StrictInt(TSVData table, TSVData.Row row, string column)
    {
        string cell = Cell(table, row, column);
        if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw SheetImportException.At(table, row, column, "\"" + cell + "\" is not a whole number");
        return value;
    }
}
#endif

using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Progress;

/// <summary>The steps of the guided first hours, in order.</summary>
public enum TutorialStep
{
    WindowName = 0,
    FirstRace = 1,
    FirstRaceWithOpponent = 2,
    GetMoneyFromSponsor = 3,
    BuyMotor = 4,
    SingleRace = 5,
    RankingRace = 6,
    BossRace = 7,
    DoneMain = 8,
    StoryMode = 9,
    DoneStoryMode = 10,
    DailyTasks = 11,
    DailyTasksComplete = 12,
    DoneDailyTasks = 13,
    DailyRace = 14,
    DoneDailyRace = 15,
    Done = 16,
}

/// <summary>
/// The guided first hours: the current step, the races played after the main tutorial, and the one-time flags (hint
/// popups shown, the traffic mode's steering tutorials seen, the upgrade and paint tutorials done). Each step decides
/// what the menu offers (the name window, the two scripted races, the sponsor's money, the first purchase, the tier-1
/// races one kind at a time, the story mode, the daily tasks and the daily race); other parts of the game call
/// <see cref="StepDone"/> when the player has done what a step asks. Saved under "Tutorial" as ten '.'-separated fields.
/// </summary>
public static class TutorialManager
{
    public const string PrefsKey = "Tutorial";
    public const char SaveSeparator = '.';

    /// <summary>The text ids of the step popups and the hints.</summary>
    public const string FirstRaceText = "tut_pop_1st", OpponentRaceText = "tut_pop_2nd", SponsorText = "tut_pop_5th",
        TiersHintText = "tut_pop_6th", GarageHintText = "tut_pop_7th", UpgradeDoneText = "tut_pop_8th";

    /// <summary>The opponent of the second scripted race keeps this share of its stock engine.</summary>
    public const int OpponentEngineMultPercent = 70;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TutorialStep tutorialStep = TutorialStep.WindowName;
        public bool tutorialPopup6;
        public bool tutorialPopup7;
        public int gamePlayAfterMainTutorial;
        public bool tutSteringModeTilt;
        public bool tutSteringModeTurnButtons;
        public bool tutSteringModeSwipeController;
        public bool showUpgrade;
        public bool upgradeDone;
        public bool customizeDone;
        public Popup? popup;

        // Back to a new player's progress; an open step popup stays known.
        public void Defaults()
        {
            tutorialStep = TutorialStep.WindowName;
            tutorialPopup6 = tutorialPopup7 = false;
            gamePlayAfterMainTutorial = 0;
            tutSteringModeTilt = tutSteringModeTurnButtons = tutSteringModeSwipeController = false;
            showUpgrade = upgradeDone = customizeDone = false;
        }
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static TutorialManager()
    {
        ProcessState.Register(static () =>
        {
            Local.Defaults();
            Local.popup = null;
        });
    }

    public static string GetTag() => "[TutorialManager] ";

    /// <summary>The current step; a new player starts at the name window.</summary>
    public static TutorialStep TutorialStep => Local.tutorialStep;

    /// <summary>The step popup open now, if any.</summary>
    public static Popup? popup => Local.popup;

    /// <summary>Whether the tiers pane's hint popup was shown.</summary>
    public static bool TutorialPopup6Shown => Local.tutorialPopup6;

    /// <summary>Whether the garage's hint popup was shown.</summary>
    public static bool TutorialPopup7Shown => Local.tutorialPopup7;

    /// <summary>Races and stages taken back while the step is above BossRace; a write saves and runs the step again.</summary>
    public static int GamePlayAfterMainTutorial
    {
        get => Local.gamePlayAfterMainTutorial;
        set
        {
            Local.gamePlayAfterMainTutorial = value;
            SaveTutorial();
            UpdateTutorial();
        }
    }

    /// <summary>The traffic mode's tilt-steering tutorial was shown.</summary>
    public static bool TutSteringModeTilt
    {
        get => Local.tutSteringModeTilt;
        set
        {
            Local.tutSteringModeTilt = value;
            SaveTutorial();
        }
    }

    /// <summary>The turn-buttons steering tutorial was shown.</summary>
    public static bool TutSteringModeTurnButtons
    {
        get => Local.tutSteringModeTurnButtons;
        set
        {
            Local.tutSteringModeTurnButtons = value;
            SaveTutorial();
        }
    }

    /// <summary>The swipe steering tutorial was shown.</summary>
    public static bool TutSteringModeSwipeController
    {
        get => Local.tutSteringModeSwipeController;
        set
        {
            Local.tutSteringModeSwipeController = value;
            SaveTutorial();
        }
    }

    /// <summary>An upgrade hint is due (saved; nothing decides on it).</summary>
    public static bool ShowUpgrade
    {
        get => Local.showUpgrade;
        set
        {
            Local.showUpgrade = value;
            SaveTutorial();
            UpdateTutorial();
        }
    }

    /// <summary>The upgrade tutorial is complete.</summary>
    public static bool UpgradeDone
    {
        get => Local.upgradeDone;
        set
        {
            Local.upgradeDone = value;
            SaveTutorial();
            UpdateTutorial();
        }
    }

    /// <summary>The paint tutorial is complete.</summary>
    public static bool CustomizeDone
    {
        get => Local.customizeDone;
        set
        {
            Local.customizeDone = value;
            SaveTutorial();
            UpdateTutorial();
        }
    }

    /// <summary>Loads the progress; while the main tutorial is not through its boss step, the tier-1 races are locked.</summary>
    public static void Init()
    {
        LoadTutorial();
        if (TutorialStep <= TutorialStep.BossRace && RaceManager.HasInstance)
            RaceManager.Instance.GetTierData(1).LockAllRaces();
    }

    // ------------------------------------------------------------------ the saved form

    /// <summary>
    /// Reads "Tutorial": absent or empty keeps the defaults; otherwise the fields present, in the saved order. A step
    /// or counter that does not read as a number ends the read there (the rest keep their defaults); a step outside
    /// 0..16 reads as the nearest end.
    /// </summary>
    public static void LoadTutorial()
    {
        Local.Defaults();
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (string.IsNullOrEmpty(text)) return;
        string[] parts = text.Split(SaveSeparator, StringSplitOptions.RemoveEmptyEntries);
        var l = Local;
        for (int i = 0; i < parts.Length && i < 10; i++)
        {
            string part = parts[i];
            bool flag = part == "1";
            switch (i)
            {
                case 0:
                    if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int step))
                    {
                        Unreadable("step", part);
                        return;
                    }
                    int clamped = Math.Clamp(step, (int)TutorialStep.WindowName, (int)TutorialStep.Done);
                    if (clamped != step) EngineLog.Warning($"{GetTag()}the saved step {step} is outside 0..16; reading it as {clamped}");
                    l.tutorialStep = (TutorialStep)clamped;
                    break;
                case 1: l.tutorialPopup6 = flag; break;
                case 2:
                    if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                    {
                        Unreadable("counter", part);
                        return;
                    }
                    l.gamePlayAfterMainTutorial = count;
                    break;
                case 3: l.tutSteringModeTilt = flag; break;
                case 4: l.tutSteringModeTurnButtons = flag; break;
                case 5: l.tutSteringModeSwipeController = flag; break;
                case 6: l.showUpgrade = flag; break;
                case 7: l.upgradeDone = flag; break;
                case 8: l.customizeDone = flag; break;
                case 9: l.tutorialPopup7 = flag; break;
            }
        }
    }

    private static void Unreadable(string field, string part)
        => EngineLog.Warning($"{GetTag()}the saved {field} '{part}' is not a number; the fields from it on keep their defaults");

    /// <summary>The saved form: step, popup 6, counter, tilt, turn buttons, swipe, upgrade hint, upgrade done, paint done, popup 7.</summary>
    public static string SaveText()
    {
        var l = Local;
        return string.Join(SaveSeparator, new[]
        {
            ((int)l.tutorialStep).ToString(CultureInfo.InvariantCulture), Flag(l.tutorialPopup6),
            l.gamePlayAfterMainTutorial.ToString(CultureInfo.InvariantCulture), Flag(l.tutSteringModeTilt),
            Flag(l.tutSteringModeTurnButtons), Flag(l.tutSteringModeSwipeController), Flag(l.showUpgrade),
            Flag(l.upgradeDone), Flag(l.customizeDone), Flag(l.tutorialPopup7),
        });
    }

    private static string Flag(bool value) => value ? "1" : "0";

    public static void SaveTutorial() => SaveManager.Instance.SetString(PrefsKey, SaveText());

    // ------------------------------------------------------------------ steps

    /// <summary>The step after <paramref name="step"/> becomes the current one (Done stays Done); saves and runs the step.</summary>
    public static void StepDone(TutorialStep step)
    {
        if (step != TutorialStep.Done) Local.tutorialStep = step + 1;
        SaveTutorial();
        UpdateTutorial();
    }

    /// <summary>Whether the menu's back key may go back: from SingleRace on, or on the shop pane.</summary>
    public static bool CanBackAction()
        => TutorialStep > TutorialStep.BuyMotor
        || (MenuControl.instance.IsAlive() && MenuControl.instance!.GetCurrentPaneType() == PaneType.Shop);

    /// <summary>Performs what the current step asks.</summary>
    public static void UpdateTutorial()
    {
        var modes = GameData.instance?.TutorialModesData is { Length: > 0 } m ? m[0] : null;
        int counter = GamePlayAfterMainTutorial;
        switch (TutorialStep)
        {
            case TutorialStep.WindowName:
                var window = MenuControl.instance.IsAlive() ? MenuControl.instance!.initialNameWindow : null;
                if (window.IsAlive() && !window!.IsActive()) window.Show();
                break;
            case TutorialStep.FirstRace:
                ShowStepPopup(FirstRaceText, StartSoloRace);
                break;
            case TutorialStep.FirstRaceWithOpponent:
                ShowStepPopup(OpponentRaceText, StartOpponentRace);
                break;
            case TutorialStep.GetMoneyFromSponsor:
                ShowStepPopup(SponsorText, GoToMotorShop);
                break;
            case TutorialStep.BuyMotor:
                var menu = MenuControl.instance;
                if (!menu.IsAlive()) break;
                menu!.dealerPane?.SetForSpecificTier(1);
                menu.ShowPane(PaneType.CarShop, true);
                break;
            case TutorialStep.SingleRace:
                UnlockTierOne(RaceVariant.Zone);
                break;
            case TutorialStep.RankingRace:
                UnlockTierOne(RaceVariant.Zone, RaceVariant.Influence);
                break;
            case TutorialStep.BossRace:
                UnlockTierOne(RaceVariant.Zone, RaceVariant.Influence, RaceVariant.Boss);
                break;
            case TutorialStep.DoneMain:
                if (modes != null && counter >= modes.sec_mode_unlock_counter) StepDone(TutorialStep.DoneMain);
                break;
            case TutorialStep.DoneStoryMode:
                if (modes != null && counter >= modes.daily_task_unlock_counter) StepDone(TutorialStep.DoneStoryMode);
                break;
            case TutorialStep.DailyTasks:
                // The daily tasks count from this step on (their controller reads the step); their window comes now.
                DailyTaskController.TutorialReached();
                break;
            case TutorialStep.DoneDailyTasks:
                if (modes != null && counter >= modes.daily_race_unlock_counter)
                {
                    StepDone(TutorialStep.DoneDailyTasks);
                    DailyTaskController.ReloadDailyTasks();
                }
                break;
        }
    }

    private static void UnlockTierOne(params RaceVariant[] variants)
    {
        if (!RaceManager.HasInstance) return;
        var tier = RaceManager.Instance.GetTierData(1);
        foreach (var v in variants) tier.UnlockRace(v);
    }

    // One step popup at a time: the guide's popup with the step's text and one orange OK; closing it in any way runs the action.
    private static void ShowStepPopup(string textId, Action action)
    {
        if (Popup.Exists(Local.popup)) return;
        if (!World.Exists || !MenuControl.instance.IsAlive()) return;
        var p = PopupManager.GetCleanCharPopup();
        p.Init(action);
        p.HideLabel();
        p.SetBody(textId, Array.Empty<string>());
        p.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, action, true, "ok_button")]);
        Local.popup = p;
    }

    // A hint popup: the guide with one orange OK that only closes it.
    private static void ShowHintPopup(string textId)
    {
        if (!World.Exists) return;
        var p = PopupManager.GetCleanCharPopup();
        p.Init();
        p.HideLabel();
        p.SetBody(textId, Array.Empty<string>());
        p.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, null, true, "ok_button")]);
    }

    /// <summary>The tiers pane's hint, once ever.</summary>
    public static void ShowTutorialPopup6()
    {
        if (Local.tutorialPopup6) return;
        ShowHintPopup(TiersHintText);
        Local.tutorialPopup6 = true;
        SaveTutorial();
    }

    /// <summary>The garage's hint, once ever.</summary>
    public static void ShowTutorialPopup7()
    {
        if (Local.tutorialPopup7) return;
        ShowHintPopup(GarageHintText);
        Local.tutorialPopup7 = true;
        SaveTutorial();
    }

    /// <summary>The free tutorial upgrade was used: the guide says well done; the upgrade tutorial is complete.</summary>
    public static void UpgradeDonePopup()
    {
        ShowHintPopup(UpgradeDoneText);
        Local.upgradeDone = true;
        Local.showUpgrade = false;
        SaveTutorial();
    }

    // ------------------------------------------------------------------ the scripted races

    /// <summary>The race record of a scripted race of the catalogue's row: its tier, no texts, no opponent.</summary>
    public static TutorialRaceData ScriptedRace(TutorialDetailsData row) => new()
    {
        Tier = row.map_id,
        nameId = "",
        descriptionId = "",
        opponent = null,
    };

    /// <summary>The player's vehicle of a scripted race: the row's vehicle with its paint and decal, at default stages.</summary>
    public static CarParams PlayerVehicle(TutorialDetailsData row) => new()
    {
        id = row.player_moto_id,
        colorId = row.player_moto_color_id,
        decalId = row.player_moto_decal_id,
        decalColorId = row.player_moto_decal_color_id,
    };

    /// <summary>The opponent of the second scripted race: the row's vehicle with its looks, stock stages, 70 % of its engine.</summary>
    public static Opponent ScriptedOpponent(TutorialDetailsData row) => new()
    {
        carParams = new CarParams
        {
            id = row.enemy_moto_id,
            colorId = row.enemy_moto_color_id,
            decalId = row.enemy_moto_decal_id,
            decalColorId = row.enemy_moto_decal_color_id,
            upgradeLevels = default,
        },
        baseEngineMultPercent = OpponentEngineMultPercent,
    };

    private static TutorialDetailsData? Row(int index)
        => GameData.instance?.TutorialDetailsData is { } rows && rows.Length > index ? rows[index] : null;

    /// <summary>The first scripted race: alone on the strip.</summary>
    public static void StartSoloRace()
    {
        var row = Row(0);
        if (row == null) return;
        Launch(ScriptedRace(row), PlayerVehicle(row));
        GameAnalytics.ReportEvent("race_tutorial_first_popup");
    }

    /// <summary>The second scripted race: stage 0 everywhere but Nitro 1, against the row's opponent.</summary>
    public static void StartOpponentRace()
    {
        var row = Row(1);
        if (row == null) return;
        var race = ScriptedRace(row);
        race.opponent = ScriptedOpponent(row);
        var vehicle = PlayerVehicle(row);
        vehicle.SetUpgrades(new UpgradeVals(0, 0, 0, 1, 0, 0, 0));
        Launch(race, vehicle);
    }

    private static void Launch(TutorialRaceData race, CarParams vehicle)
    {
        Global.gameMode = GameMode.DragRace;
        Sim.Race.SetNew(race, vehicle);
        RaceLoader.LoadMap();
        MenuControl.InputSuppressed = true;
    }

    /// <summary>The sponsor's money: the catalogue's starting cash, then on to the purchase.</summary>
    public static void GoToMotorShop()
    {
        PlayerData.AddCurrency(CurrencyType.Cash, GameData.instance?.startingCurrency?.cashAmount ?? 0);
        StepDone(TutorialStep.GetMoneyFromSponsor);
    }

#if DEVELOPER_BUILD
    /// <summary>Developer tool: the whole tutorial marked done, the tier-1 races open and the starting cash paid.</summary>
    public static void SkipTutorial()
    {
        SaveManager.Instance.SetString(PrefsKey, "16.1.100.1.1.1.0.1.1.1");
        LoadTutorial();
        UnlockTierOne(RaceVariant.Zone, RaceVariant.Influence, RaceVariant.Boss);
        PlayerData.AddCurrency(CurrencyType.Cash, GameData.instance?.startingCurrency?.cashAmount ?? 0);
    }

    /// <summary>Developer tool: the tutorial starts again from the name window (at the next menu start).</summary>
    public static void ClearTutorial()
    {
        SaveManager.Instance.SetString(PrefsKey, "");
        LoadTutorial();
    }
#endif
}

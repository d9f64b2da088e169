using Tarvik.Engine;
using Tarvik.Game.Core;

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

/// <summary>The tutorial progress: the current step (the rest comes with the tutorial itself).</summary>
public static class TutorialManager
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TutorialStep tutorialStep = TutorialStep.WindowName;
        public int GamePlayAfterMainTutorial;
        public bool ShowUpgrade;
        public bool UpgradeDone;
        public bool CustomizeDone;
        public bool guidedStepsBuilt;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static TutorialStep tutorialStep { get => Local.tutorialStep; set => Local.tutorialStep = value; }

    static TutorialManager()
    {
        ProcessState.Register(static () =>
        {
            tutorialStep = TutorialStep.WindowName;
            GamePlayAfterMainTutorial = 0;
            ShowUpgrade = false;
            UpgradeDone = false;
            CustomizeDone = false;
            guidedStepsBuilt = false;
        });
    }

    /// <summary>The current step; a new player starts at the name window.</summary>
    public static TutorialStep TutorialStep => tutorialStep;

    /// <summary>Loads the tutorial progress.</summary>
    public static void Init()
    {
    }

    /// <summary>Races and stages taken back while the step is above BossRace.</summary>
    public static int GamePlayAfterMainTutorial { get => Local.GamePlayAfterMainTutorial; set => Local.GamePlayAfterMainTutorial = value; }

    /// <summary>An upgrade hint is due.</summary>
    public static bool ShowUpgrade { get => Local.ShowUpgrade; set => Local.ShowUpgrade = value; }

    /// <summary>The upgrade tutorial is complete.</summary>
    public static bool UpgradeDone { get => Local.UpgradeDone; set => Local.UpgradeDone = value; }

    /// <summary>The customisation tutorial is complete.</summary>
    public static bool CustomizeDone { get => Local.CustomizeDone; set => Local.CustomizeDone = value; }

    /// <summary>Whether the guided steps run in this build; until they do, no step holds the back key.</summary>
    internal static bool guidedStepsBuilt { get => Local.guidedStepsBuilt; set => Local.guidedStepsBuilt = value; }

    /// <summary>
    /// Whether the menu's back key may go back: from SingleRace on, or on the shop pane. Until the guided steps are
    /// built nothing moves a new player past the name window, so the back key is not held then.
    /// </summary>
    public static bool CanBackAction()
        => !guidedStepsBuilt || tutorialStep > TutorialStep.BuyMotor
        || (Menu.MenuControl.instance.IsAlive() && Menu.MenuControl.instance!.GetCurrentPaneType() == Menu.PaneType.Shop);

    /// <summary>Performs what the current step asks. Least form: the guided steps come with the tutorial itself.</summary>
    public static void UpdateTutorial()
    {
    }

    /// <summary>The tiers pane's hint popup, once ever. Least form: the hint comes with the tutorial itself.</summary>
    public static void ShowTutorialPopup6()
    {
    }

    /// <summary>The step after <paramref name="step"/> becomes the current one (Done stays Done).</summary>
    public static void StepDone(TutorialStep step)
    {
        if (step != TutorialStep.Done)
            tutorialStep = step + 1;
    }
}

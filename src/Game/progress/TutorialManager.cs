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
    private static TutorialStep tutorialStep = TutorialStep.WindowName;

    static TutorialManager()
    {
        ProcessState.Register(static () => tutorialStep = TutorialStep.WindowName);
    }

    /// <summary>The current step; a new player starts at the name window.</summary>
    public static TutorialStep TutorialStep => tutorialStep;

    /// <summary>Loads the tutorial progress.</summary>
    public static void Init()
    {
    }

    /// <summary>The step after <paramref name="step"/> becomes the current one (Done stays Done).</summary>
    public static void StepDone(TutorialStep step)
    {
        if (step != TutorialStep.Done)
            tutorialStep = step + 1;
    }
}

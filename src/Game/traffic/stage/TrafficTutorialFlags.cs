using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The tutorial's three first-time steering flags (tilt, turn buttons, swipe), as the stage reads them: each is true
/// once the player has seen that steering tutorial. They belong to the tutorial store; until it carries them they
/// live here for the run.
/// </summary>
internal static class TrafficTutorialFlags
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool tilt;
        public bool turnButtons;
        public bool swipe;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static TrafficTutorialFlags()
    {
        ProcessState.Register(static () =>
        {
            Local.tilt = false;
            Local.turnButtons = false;
            Local.swipe = false;
        });
    }

    public static bool TutSteringModeTilt { get => Local.tilt; set => Local.tilt = value; }

    public static bool TutSteringModeTurnButtons { get => Local.turnButtons; set => Local.turnButtons = value; }

    public static bool TutSteringModeSwipeController { get => Local.swipe; set => Local.swipe = value; }
}

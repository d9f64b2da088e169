namespace Tarvik.Game.Progress;

/// <summary>The tutorial progress.</summary>
public static class TutorialManager
{
    /// <summary>Loads the tutorial progress.</summary>
    public static void Init()
    {
    }
}

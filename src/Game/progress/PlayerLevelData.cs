namespace Tarvik.Game.Progress;

/// <summary>One player level: experience to the next level and what reaching it pays.</summary>
public class PlayerLevelData
{
    public int xpToNextLevel;
    /// <summary>Premium currency paid on reaching the level.</summary>
    public int reward;
    public bool refillFuel;

    public PlayerLevelData()
    {
    }

    public PlayerLevelData(int xp, int reward, bool refillFuel)
    {
        xpToNextLevel = xp;
        this.reward = reward;
        this.refillFuel = refillFuel;
    }

    public override string ToString()
        => $"[PlayerLevelData: xpToNextLevel={xpToNextLevel}, reward={reward}, refillFuel={refillFuel}]";
}

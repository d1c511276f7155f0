namespace Game;

/// <summary>What the player has done in one level: won it or not, the best stars and the fastest win.</summary>
public sealed class LevelRecord
{
    public bool Won;
    /// <summary>0 to 3.</summary>
    public int Stars;
    /// <summary>Seconds of the fastest win; 0 before the first.</summary>
    public float BestSeconds;
}

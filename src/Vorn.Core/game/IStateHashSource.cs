namespace Vorn;

/// <summary>
/// A component of a level that adds its own state (hit points, timers, counters) to the level's
/// state hash, beyond the position and activation every node of the level adds.
/// </summary>
public interface IStateHashSource
{
    void WriteState(StateHashWriter w);
}

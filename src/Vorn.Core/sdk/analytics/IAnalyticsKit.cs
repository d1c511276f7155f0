namespace Vorn;

/// <summary>What the game needs of a publisher's analytics kit: events by name (with or without parameters), level progress and reward-video ends.</summary>
public interface IAnalyticsKit
{
    void LogEvent(string name, IDictionary<string, object?>? args);
    void LevelStarted(string level);
    void LevelCompleted(string level);
    void LevelFailed(string level);
    void RewardVideoEnd(IDictionary<string, object?> args);
}

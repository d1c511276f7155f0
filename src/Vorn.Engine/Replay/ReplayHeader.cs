using System.Text.Json.Serialization;

namespace Vorn.Engine;

/// <summary>
/// What a recording says about itself: the level it played with its seed, the screen it was
/// played on (pointer positions only mean something at that size), the build and content it came
/// from, and the input held in the frame before the first recorded one.
/// </summary>
public sealed class ReplayHeader
{
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("seed")] public ulong Seed { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    /// <summary>The program's version; a replay from another build still runs and says so.</summary>
    [JsonPropertyName("build")] public string Build { get; set; } = "";
    /// <summary>The content version the level came from.</summary>
    [JsonPropertyName("content")] public string Content { get; set; } = "";
    /// <summary>Frames between two state checks in the stream.</summary>
    [JsonPropertyName("checkEvery")] public int CheckEvery { get; set; } = 60;
    [JsonPropertyName("pointerBefore")] public float[] PointerBefore { get; set; } = [0, 0];
    [JsonPropertyName("buttonsBefore")] public int ButtonsBefore { get; set; }
    [JsonPropertyName("keysBefore")] public int[] KeysBefore { get; set; } = [];
    /// <summary>For people reading the file; the game never uses it.</summary>
    [JsonPropertyName("recordedAt")] public string RecordedAt { get; set; } = "";
}

/// <summary>How a recorded level ended.</summary>
public enum ReplayOutcome : byte { None = 0, Won = 1, Lost = 2 }

/// <summary>The closing record: frames played, the outcome and the state hash after the last frame.</summary>
public readonly record struct ReplayEnd(int Frames, ReplayOutcome Outcome, ulong Hash);

/// <summary>A state check: the state hash after <see cref="Frames"/> frames.</summary>
public readonly record struct ReplayCheck(int Frames, ulong Hash);

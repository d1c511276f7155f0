namespace Vorn;

/// <summary>How a level ended: not yet, won, lost.</summary>
public enum EnumLevelOutcome { kNone = 0, kWon = 1, kLost = 2 }

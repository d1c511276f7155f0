namespace Vorn;

/// <summary>How the hero is steered in a level.</summary>
public enum EnumMoveOperate { kDrag = 0, kDraw = 1 }

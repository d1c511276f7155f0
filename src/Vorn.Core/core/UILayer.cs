namespace Vorn;

/// <summary>The UI drawing layers, low to high; the names are also those of the UI root's layer nodes.</summary>
public enum UILayer : int
{
    LowLayer = 0,
    MidLayer = 1,
    HighLayer = 2,
    HighestLayer = 3,
}

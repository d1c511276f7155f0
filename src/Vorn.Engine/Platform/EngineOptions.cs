/*
 * Carries window and frame-rate settings to a platform's Open, which the headless platform
 * ignores.
 */
namespace Vorn.Engine;

public sealed class EngineOptions
{
    public string Title { get; set; } = "Vorn";
    public int WindowWidth { get; set; } = 450;
    public int WindowHeight { get; set; } = 800;
    public bool Resizable { get; set; } = true;
    public int TargetFrameRate { get; set; } = 60;
}

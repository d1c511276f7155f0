namespace Vorn.Engine;

/// <summary>Completes the engine's pending bundle requests each frame, after the components' frame step.</summary>
internal sealed class BundleSystem : EngineSystem
{
    protected internal override void FrameStep() => BundleRequest.Pump();
}

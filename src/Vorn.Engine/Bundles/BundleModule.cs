using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>Adds the bundle module to every engine: request completion each frame, scenes from loaded bundles.</summary>
internal static class BundleModule
{
#pragma warning disable CA2255 // the engine's modules join every engine when the engine assembly loads
    [ModuleInitializer]
    internal static void Init() => Engine.RegisterModule(static e =>
    {
        // requests of an earlier engine (tests make one after another) complete in no later one
        BundleRequest.Forget();
        e.AddSystem(new BundleSystem());
        e.Scenes.AddSource(BundleSceneSource.Instance);
    });
#pragma warning restore CA2255

    private sealed class BundleSystem : EngineSystem
    {
        protected internal override void FrameStep() => BundleRequest.Pump();
    }
}

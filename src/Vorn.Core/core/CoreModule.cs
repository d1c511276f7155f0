using Vorn.Engine;
using System.Runtime.CompilerServices;

namespace Vorn;

/// <summary>Hooks the core into the engine's start, once, when the core is loaded.</summary>
internal static class CoreModule
{
#pragma warning disable CA2255 // a library hooking itself into the engine is what this is for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() =>
        // bundles and handles belong to the engine that loaded them; a new engine starts with none
        GameEngine.Started += _ =>
        {
            AssetBundleManager.ResetState();
            StartFailure.Reset();
            // a database an earlier run left open would make this run's open a no-op
            DataSqlite.Close();
        };
}

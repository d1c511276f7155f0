using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>Gives every engine the screen clear, the UI system and the event system.</summary>
internal static class UIModule
{
#pragma warning disable CA2255 // the engine's modules register themselves when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterModule(static e =>
    {
        e.AddSystem(new ScreenClearSystem());
        e.AddSystem(new UISystem());
        e.AddSystem(new EventSystem());
    });
}

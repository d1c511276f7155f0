/*
 * Loads the core script fixture into an interpreter app and lets tests find types, create objects
 * and reach public fields by name. The constructor does the loading and Dispose ends the app, so
 * script objects should be used only between the two.
 */
using System.Reflection;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>The fixture script modules beside the tests, loaded through the interpreter back-end.</summary>
internal sealed class ScriptModules : IDisposable
{
    public const string CORE_FIXTURE = "Vorn.Core.ScriptFixture";
    public const string ENGINE_FIXTURE = "Vorn.Engine.ScriptFixture";

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixture", name + ".dll"));

    public ScriptModules()
    {
        App = new HotfixApp_Interp();
        App.InitApp(Bytes(CORE_FIXTURE), null);
        // InitApp reports a failed load by leaving mApp null, not by throwing, so it is checked
        // here before Domain relies on it.
        Assert.NotNull(App.mApp);
    }

    public HotfixApp_Interp App { get; }
    public ScriptDomain Domain => App.mApp!;

    public Type Type(string name) => Domain.FindType(name) ?? throw new InvalidOperationException(name + " is not in the fixture");

    public object New(string name, params object?[] args) => Domain.Instantiate(name, args)!;

    /// <summary>A public field of a script object, read by name.</summary>
    public static T Field<T>(object obj, string name) =>
        (T)obj.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(obj)!;

    /// <summary>
    /// Like Field, this sees only public instance fields; a wrong name fails with a null reference.
    /// </summary>
    public static void SetField(object obj, string name, object? value) =>
        obj.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!.SetValue(obj, value);

    public void Dispose() => App.Dispose();
}

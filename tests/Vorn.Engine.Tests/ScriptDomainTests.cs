/*
 * Tests the script domain that loads a compiled fixture module, calls into it by type and method
 * name, and lets it go again. A test gets a loaded domain from the Load helper, invokes fixture
 * code or checks its types, and then releases the domain. A domain holds one module at a time, so
 * Release must come before another load into it. Adaptors are registered on the domain after the
 * module is loaded and before the types that need them are created or checked.
 */
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Tests;

public class ScriptDomainTests
{
    /// <summary>
    /// The fixture is read from a folder beside the test binaries, so it must have been copied
    /// there before these tests run.
    /// </summary>
    private static string FixturePath(string ext) => Path.Combine(AppContext.BaseDirectory, "fixture", "Vorn.Engine.ScriptFixture" + ext);

    /// <summary>
    /// Both streams are disposed on return while the domain stays in use, so this works only if
    /// LoadModule has finished with them by then. The loader's error doubles as the assertion
    /// message, which makes a failed load explain itself.
    /// </summary>
    private static ScriptDomain Load(bool withSymbols = false)
    {
        var d = new ScriptDomain();
        using var dll = new MemoryStream(File.ReadAllBytes(FixturePath(".dll")));
        using var pdb = withSymbols ? new MemoryStream(File.ReadAllBytes(FixturePath(".pdb"))) : null;
        Assert.True(d.LoadModule(dll, pdb, out var error), error);
        return d;
    }

    [Fact]
    public void CallsStaticsInstancesAndAParentsOwnImplementation()
    {
        var d = Load(withSymbols: true);
        Assert.True(d.HasSymbols);
        Assert.Equal("hello you 1", d.InvokeStatic("Fixture.Entry", "Hello", new object?[] { "you" }));
        Assert.Equal(42, d.InvokeStatic("Fixture.Entry", "Answer", null));
        var dog = d.Instantiate("Fixture.Dog", new object?[] { "rex" })!;
        Assert.Equal("woof", d.Invoke(dog, "Fixture.Dog", "Speak", null));
        Assert.Equal("woof", d.Invoke(dog, "Fixture.Animal", "Speak", null)); // virtual: the override runs
        // Calls Animal's own body on a Dog, as a base call would, where the virtual call above
        // reaches the override.
        Assert.Equal("...", d.InvokeParent(dog, "Fixture.Animal", "Speak", Array.Empty<object?>()));
        Assert.Contains(d.GetTypes(), t => t.FullName == "Fixture.Dog");
        d.Release();
    }

    [Fact]
    public void MissingTypesAndMethodsAndBadBytesAreNamed()
    {
        var bad = new ScriptDomain();
        // Three bytes can't form an assembly. Load failures come back as false with a message,
        // whereas failed lookups below throw ScriptException.
        Assert.False(bad.LoadModule(new MemoryStream(new byte[] { 1, 2, 3 }), null, out var error));
        Assert.Contains("could not be loaded", error);

        var d = Load();
        Assert.Contains("Nope", Assert.Throws<ScriptException>(() => d.InvokeStatic("Fixture.Nope", "X", null)).Message);
        Assert.Contains("Missing", Assert.Throws<ScriptException>(() => d.InvokeStatic("Fixture.Entry", "Missing", null)).Message);
        // The bytes are good this time; the load is refused because the domain still holds its
        // first module.
        Assert.False(d.LoadModule(new MemoryStream(File.ReadAllBytes(FixturePath(".dll"))), null, out error));
        Assert.Contains("release it first", error);
        d.Release();
    }

    [Fact]
    public void ScriptClassesExtendingHostTypesNeedAnAdaptor()
    {
        var d = Load();
        // Extender derives from a host class (CrossBindingAdaptor) that has no adaptor registered
        var e = Assert.Throws<ScriptException>(() => d.Instantiate("Fixture.Extender", null));
        Assert.Contains("Vorn.Engine.CrossBindingAdaptor", e.Message);
        // The same domain accepts the type once the adaptor is known, so the earlier refusal left
        // nothing behind that blocks it.
        d.RegisterCrossBindingAdaptor(new SelfAdaptor());
        Assert.NotNull(d.Instantiate("Fixture.Extender", null));
        d.Release();
    }

    [Fact]
    public void AScriptStepDeclaredNewInsteadOfOverrideIsRefused()
    {
        var d = Load();
        d.RegisterCrossBindingAdaptor(new ComponentAdaptor());
        // CheckTypes returns its findings as text and doesn't throw. Exactly one may name the
        // hiding class; findings about other types don't affect this test.
        var refused = Assert.Single(d.CheckTypes(), r => r.Contains("Fixture.HidingComponent", StringComparison.Ordinal));
        Assert.Contains("hides the virtual 'Vorn.Engine.Component.FrameStep'", refused);
        Assert.Contains("'override'", refused);
        d.Release();
    }

    private sealed class ComponentAdaptor : CrossBindingAdaptor
    {
        public override Type BaseType => typeof(Component);
        public override Type AdaptorType => typeof(Component);
    }

    /// <summary>
    /// Names the host class as its own adaptor, which is enough to satisfy the lookup that failed
    /// before registration.
    /// </summary>
    private sealed class SelfAdaptor : CrossBindingAdaptor
    {
        public override Type BaseType => typeof(CrossBindingAdaptor);
        public override Type AdaptorType => typeof(CrossBindingAdaptor);
    }

    [Fact]
    public void ReleasedModuleIsCollectedAndANewOneLoads()
    {
        var weak = LoadUseAndRelease();
        // Unloading a collectible context is cooperative and may take several collections with
        // finalizers in between, hence up to twenty rounds and an early exit once the reference is
        // dead.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the released module's load context is still alive");

        var again = Load();
        Assert.Equal("hello again 1", again.InvokeStatic("Fixture.Entry", "Hello", new object?[] { "again" })); // fresh statics
        again.Release();
    }

    /// <summary>
    /// Must not be inlined: the domain and the dog would then be locals of the test method, where
    /// the JIT may keep them alive through the collections and hold the module in memory. Only the
    /// weak reference leaves this frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadUseAndRelease()
    {
        var d = Load();
        d.InvokeStatic("Fixture.Entry", "Hello", new object?[] { "x" });
        var dog = d.Instantiate("Fixture.Dog", new object?[] { "a" })!;
        d.InvokeParent(dog, "Fixture.Animal", "Speak", Array.Empty<object?>());
        return d.Release();
    }

    [Fact]
    public void AThrowingReleaseListenerStillLetsTheModuleGo()
    {
        static void Fault(System.Reflection.Assembly a) => throw new InvalidOperationException("release fault");
        var d = Load();
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // throw during other tests' releases.
        ScriptDomain.ModuleReleasing += Fault;
        try
        {
            d.Release();
        }
        finally
        {
            ScriptDomain.ModuleReleasing -= Fault;
        }
        // The handler's exception didn't escape Release, and the domain is empty enough to take
        // the same module again.
        Assert.Null(d.Module);
        Assert.True(d.LoadModule(new MemoryStream(File.ReadAllBytes(FixturePath(".dll"))), null, out var error), error);
        d.Release();
    }
}

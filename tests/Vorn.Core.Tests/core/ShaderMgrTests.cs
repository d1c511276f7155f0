/*
 * Checks how ShaderMgr finds shaders by name: nothing is found before loading, then the
 * component's own list is searched ahead of the engine's shaders. One test goes through lookup,
 * load, repeated load and reload in order, each step building on the state before it.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class ShaderMgrTests
{
    [Fact]
    public void Lookups_wait_for_loading_then_prefer_the_scenes_shaders_over_the_engines()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        var mgr = new SceneObject("shaders").AddComponent<ShaderMgr>();
        var grey = new Shader("UI/Default Grey", ShaderKind.Transparent);
        var ownLit = new Shader("Lit", ShaderKind.Unlit);
        // The null entry must not break loading, and the repeated name shows which of two equals
        // wins.
        mgr.m_shaderList.AddRange([null, grey, ownLit, new Shader("UI/Default Grey", ShaderKind.Additive)]);

        Assert.Null(mgr.FindShader("UI/Default Grey"));
        Assert.False(log.Has("Could not find a shader named"));

        mgr.LoadAndCompilerAllShaders(ShaderMgr.SHADER_VARIANT_NAME);
        Assert.Same(grey, mgr.FindShader("UI/Default Grey")); // the first of equal names
        Assert.Same(ownLit, mgr.FindShader("Lit"));
        // This name is not in the list, so the answer comes from the engine's own shaders.
        Assert.Equal(ShaderKind.Additive, mgr.FindShader("Additive")!.Kind);
        Assert.Null(mgr.FindShader("UI/Nope"));
        Assert.True(log.Has("Could not find a shader named UI/Nope"));

        // loading again changes nothing; reloading picks up the list as it is now
        mgr.m_shaderList.Remove(grey);
        mgr.LoadAndCompilerAllShaders(ShaderMgr.SHADER_VARIANT_NAME);
        Assert.Same(grey, mgr.FindShader("UI/Default Grey"));
        mgr.ReloadAndCompilerAllShaders(ShaderMgr.SHADER_VARIANT_NAME);
        // With grey removed, the second shader of that name is now the first match.
        Assert.Equal(ShaderKind.Additive, mgr.FindShader("UI/Default Grey")!.Kind);
        Assert.True(mgr.HasInit);
    }
}

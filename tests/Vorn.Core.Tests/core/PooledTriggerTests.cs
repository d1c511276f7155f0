/*
 * Checks that releasing a pooled trigger object ends its overlaps, so a listener gets the exit as
 * well as the enter. Burns holds the names now touching the monster; the test spawns a flame onto
 * it, releases it and spawns it again far away, running frames after each step so the overlaps can
 * be reported.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class PooledTriggerTests
{
    private sealed class Burns : Component
    {
        public readonly List<string> Fires = new();
        protected override void TriggerEnterStep(Collider other) => Fires.Add(other.Name);
        protected override void TriggerExitStep(Collider other) => Fires.Remove(other.Name);
    }

    [Fact]
    public void AFlameReleasedToThePoolLeavesTheMonstersItBurns()
    {
        using var h = new EngineHarness();
        PoolManager.ReleaseInstance();
        var template = new SceneObject("flame");
        // Inactive, so the template itself, which stands where the monster does, takes no part in
        // the overlaps.
        template.SetActive(false);
        template.AddComponent<SphereCollider>().IsTrigger = true;
        template.AddComponent<Rigidbody>().IsKinematic = true;
        var monster = new SceneObject("monster");
        monster.AddComponent<CapsuleCollider>();
        var burns = monster.AddComponent<Burns>();

        var flame = PoolManager.Instance.SpawnObject(template, new Vector3(0.3f, 0, 0), Quaternion.Identity)!;
        h.RunFrames(2);
        Assert.Equal([flame.Name], burns.Fires);

        PoolManager.Instance.ReleaseObject(flame);
        h.RunFrames(2);
        Assert.Empty(burns.Fires);

        // handed out again somewhere else, it burns nobody
        var again = PoolManager.Instance.SpawnObject(template, new Vector3(9, 0, 0), Quaternion.Identity)!;
        Assert.Same(flame, again);
        h.RunFrames(2);
        Assert.Empty(burns.Fires);
    }
}

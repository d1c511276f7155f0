/*
 * Times the physics and navigation systems on a crowded scene by calling their step methods
 * directly, without a whole engine frame. Setup bakes a navigation mesh, places the bodies from a
 * fixed seed and runs 300 combined steps, so measuring starts from a moving scene. AgentStep
 * steers the hero, sends each monster after it and advances navigation; Both follows that with a
 * physics step. The scene carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// A busy arena: 200 agents with capsules chasing a moving hero round 10 obstacles, 600 flame
/// triggers on kinematic bodies. One physics step, one agent step, and both.
/// </summary>
[MemoryDiagnoser]
public class ArenaStepBenchmark
{
    private GameEngine m_engine = null!;
    private PhysicsSystem m_physics = null!;
    private NavigationSystem m_navigation = null!;
    private NavMeshAgent m_hero = null!;
    private readonly List<NavMeshAgent> m_monsters = new();
    private int m_step;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform(450, 800));
        m_physics = m_engine.GetSystem<PhysicsSystem>()!;
        m_navigation = m_engine.GetSystem<NavigationSystem>()!;
        var obstacles = new List<IReadOnlyList<Vector2>>();
        for (int i = 0; i < 10; i++)
        {
            // Spaces the obstacles evenly on a circle of radius 11: for i = 5 the angle is half a
            // turn and the position about (-11, 0).
            float a = i * MathF.Tau / 10;
            obstacles.Add(NavMeshBuilder.Rectangle(11 * MathF.Cos(a), 11 * MathF.Sin(a), 2, 2));
        }
        var data = NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 40, 40), obstacles, 0.5f, 0, out var error)
            ?? throw new InvalidOperationException(error);
        NavMesh.SetData(data);

        // Flames draw from this generator before monsters do, so changing the number of flames
        // also moves each monster.
        var rng = new Random(7);
        for (int i = 0; i < 600; i++)
        {
            var flame = new SceneObject("flame" + i);
            // NextSingle is below 1, so x and z fall from -18 up to just under 18.
            flame.Node.Position = new Vector3(rng.NextSingle() * 36 - 18, 0, rng.NextSingle() * 36 - 18);
            var c = flame.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Radius = 0.4f;
            var b = flame.AddComponent<Rigidbody>();
            b.IsKinematic = true;
            b.UseGravity = false;
        }
        var hero = new SceneObject("hero");
        hero.Node.Position = new Vector3(0, 0, -16);
        hero.AddComponent<CapsuleCollider>().Radius = 0.5f;
        m_hero = hero.AddComponent<NavMeshAgent>();
        m_hero.AngularSpeed = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            var m = new SceneObject("monster" + i);
            m.Node.Position = new Vector3(rng.NextSingle() * 36 - 18, 0, rng.NextSingle() * 36 - 18);
            m.AddComponent<CapsuleCollider>().Radius = 0.4f;
            var agent = m.AddComponent<NavMeshAgent>();
            agent.Speed = 3;
            agent.Acceleration = 12;
            agent.AngularSpeed = 1440;
            agent.Radius = 0.4f;
            agent.AvoidancePriority = 55;
            m_monsters.Add(agent);
        }
        // warm: paths found, pairs known, buffers grown
        for (int i = 0; i < 300; i++)
            Both();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    /// <summary>
    /// Turns the hero's velocity by 0.01 radians a call at a constant speed of 5, so a full circle
    /// takes about 628 calls.
    /// </summary>
    private void DriveHero()
    {
        m_step++;
        float a = m_step * 0.01f;
        m_hero.Velocity = new Vector3(MathF.Cos(a) * 5, 0, MathF.Sin(a) * 5);
    }

    [Benchmark]
    public void PhysicsStep() => m_physics.PhysicsStep();

    [Benchmark]
    public void AgentStep()
    {
        DriveHero();
        // Read before navigation advances, so all monsters get the same target, the hero's place
        // at the start of the step.
        var target = m_hero.Node.Position;
        foreach (var m in m_monsters)
            m.SetDestination(target);
        // Set by hand, since no engine tick runs here to do it.
        Time.DeltaTime = 1f / 60;
        m_navigation.FrameStep();
    }

    [Benchmark]
    public void Both()
    {
        AgentStep();
        m_physics.PhysicsStep();
    }
}

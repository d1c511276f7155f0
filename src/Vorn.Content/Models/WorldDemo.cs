/*
 * Builds a demo scene out of the models from GameModels and hands back the objects a caller may
 * want to inspect. Build first writes the models to bytes and loads them again, throwing
 * InvalidDataException if one does not load, then places camera, light, arenas, hero, monsters,
 * flames and areas in that order. After that the nested components keep it moving frame by frame:
 * CircleRunner moves the hero, StateCycler switches monster animations and DissolveLoop drives one
 * material value.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// A scene that shows the game's models at work, made in code: the three arena floors one behind
/// the other, the hero running a circle with a trail, monsters cycling through their states,
/// flames as particles, burning areas and one monster dissolving. The window test photographs it
/// and the world benchmark times it with more monsters and flames.
/// </summary>
public sealed class WorldDemo
{
    /// <summary>
    /// Filled in by Build; an instance made with the constructor alone still has null here and in
    /// Hero.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public SceneObject Hero { get; private set; } = null!;
    public List<Animator> Monsters { get; } = new();
    public List<ParticleEmitter> Flames { get; } = new();
    public List<MeshRenderer> Areas { get; } = new();
    /// <summary>
    /// Stays null when the scene is built with no monsters.
    /// </summary>
    public MeshRenderer? Dissolving { get; private set; }

    /// <summary>Builds it in the current engine; the numbers scale the load.</summary>
    public static WorldDemo Build(int monsters = 12, int flames = 24, int areas = 3, int seed = 1, bool flameModels = true)
    {
        var d = new WorldDemo();
        // through the files, as the game gets them
        var models = GameModels.Build().ToDictionary(f => Path.GetFileNameWithoutExtension(f.File),
            f => Model.Load(f.Bytes, f.File, out var error) ?? throw new InvalidDataException(error));
        // The seed makes the scene repeatable. Each monster draws twice, first its heading and
        // then its animation start, so an extra draw changes the monsters after it.
        var rnd = new Random(seed);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        d.Camera = cam.AddComponent<Camera>();
        d.Camera.FieldOfView = 40f;
        // the camera stands 22 units off: a near plane close to it would waste the depth buffer
        d.Camera.NearClip = 5f;
        d.Camera.FarClip = 150f;
        d.Camera.BackgroundColor = new Color(0.118f, 0.125f, 0.157f);
        cam.Node.Position = new Vector3(0, 18f, -13.6f);
        cam.Node.LookAt(new Vector3(0, 0, 1f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().AmbientColor = new Color(0.42f, 0.42f, 0.48f);
        sun.Node.Rotation = Mathf.Euler(55, 30, 0);

        // arenas one behind the other, the first under the hero
        float z = 0;
        foreach (var (name, depth) in new[] { ("arena_a", 16f), ("arena_b", 22f), ("arena_c", 26f) })
        {
            var arena = new SceneObject(name);
            arena.Node.Position = new Vector3(0, 0, z);
            models[name].Instantiate(arena.Node);
            // Half this floor, a gap of 1 and half the next floor, 11 or 13. The centres come out
            // at 0, 8 + 1 + 11 = 20 and 20 + 11 + 1 + 13 = 45, and the gap just holds two rims of
            // 0.5.
            z += depth / 2 + 1 + (name == "arena_a" ? 11 : 13);
        }

        d.Hero = new SceneObject("Hero") { Tag = "Player" };
        d.Hero.AddComponent<ModelView>().Model = models["hero"];
        // Build comes before the Animator is fetched, since nothing here adds one directly and the
        // next line relies on it being there.
        d.Hero.GetComponent<ModelView>()!.Build();
        d.Hero.GetComponent<Animator>()!.Play("move");
        var trail = new SceneObject("trail", d.Hero.Node).AddComponent<TrailRenderer>();
        // Longer than one lap of CircleRunner, about 1.7 s, so the trail closes into a ring.
        trail.Time = 2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.05f;
        trail.StartColor = new Color(1f, 0.9f, 0.3f);
        trail.EndColor = new Color(0.9f, 0.35f, 0f, 0f);
        trail.SharedMaterial = new Material("trail", Color.White, ShaderKind.Additive);
        trail.Alignment = LineAlignment.Flat;
        trail.Node.LocalPosition = new Vector3(0, 0.05f, 0);
        d.Hero.AddComponent<CircleRunner>();

        string[] kinds = { "slime", "runner", "brute", "splitter", "mini" };
        string[] states = { "idle", "run", "attack" };
        for (int i = 0; i < monsters; i++)
        {
            var m = new SceneObject("monster" + i);
            // Max keeps the divisor above zero.
            float ang = MathF.Tau * i / System.Math.Max(1, monsters);
            // Three rings at 3.5, 4.4 and 5.3. With x narrowed by 0.8 the widest is 4.24, inside
            // the first arena's half width of 6.
            float r = 3.5f + (i % 3) * 0.9f;
            m.Node.Position = new Vector3(MathF.Cos(ang) * r * 0.8f, 0, 1f + MathF.Sin(ang) * r);
            m.Node.Rotation = Mathf.Euler(0, (float)rnd.NextDouble() * 360f, 0);
            var view = m.AddComponent<ModelView>();
            view.Model = models[kinds[i % kinds.Length]];
            view.Build();
            var a = m.GetComponent<Animator>()!;
            a.Play(states[i % states.Length], 0, (float)rnd.NextDouble());
            m.AddComponent<StateCycler>();
            d.Monsters.Add(a);
        }
        if (monsters > 0)
        {
            // Relies on the monster models naming their body node "monster". DissolveLoop goes on
            // that same object because it looks for the renderer beside it.
            var first = d.Monsters[0].SceneObject.Node.Find("monster")!.SceneObject.GetComponent<MeshRenderer>()!;
            d.Dissolving = first;
            first.SceneObject.AddComponent<DissolveLoop>();
        }

        for (int i = 0; i < flames; i++)
        {
            var f = new SceneObject("flame" + i);
            float ang = MathF.Tau * i / System.Math.Max(1, flames);
            f.Node.Position = new Vector3(MathF.Cos(ang) * 2.2f, 0.05f, 1f + MathF.Sin(ang) * 2.2f);
            if (flameModels)
            {
                var look = new SceneObject("look", f.Node);
                // Every fourth flame is big: 6 of the default 24.
                look.AddComponent<ModelView>().Model = models[i % 4 == 0 ? "flame_big" : "flame_small"];
                look.GetComponent<ModelView>()!.Build();
            }
            var p = f.AddComponent<ParticleEmitter>();
            p.Rate = 18;
            p.MaxParticles = 12;
            p.Lifetime = 0.5f;
            p.LifetimeRandom = 0.3f;
            p.Speed = 1.1f;
            p.SpreadAngle = 12;
            p.Radius = 0.12f;
            p.StartSize = 0.45f;
            p.EndSize = 0.1f;
            p.StartColor = new Color(1f, 0.75f, 0.2f);
            p.EndColor = new Color(0.9f, 0.25f, 0f, 0f);
            // A different seed for each emitter keeps the flames from moving alike, yet
            // repeatable.
            p.Seed = i + 1;
            d.Flames.Add(p);
        }

        var areaMat = models["burn_area"].Materials[0];
        for (int i = 0; i < areas; i++)
        {
            var a = new SceneObject("area" + i);
            a.Node.Position = new Vector3(-3.5f + i * 3.5f, 0.02f, 6.5f);
            var mr = a.AddComponent<MeshRenderer>();
            // Gives 7, 9 and 11 sides for the first three areas.
            mr.Mesh = AreaMesh(7 + i * 2, 1.4f);
            mr.SharedMaterial = areaMat;
            d.Areas.Add(mr);
        }
        return d;
    }

    // a flat polygon like the hull of a closed flame loop
    private static Mesh AreaMesh(int sides, float radius)
    {
        // A triangle fan: vertex 0 is the centre, left at the origin, and the rim starts at 1.
        var pos = new Vector3[sides + 1];
        var idx = new int[sides * 3];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            pos[i + 1] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            idx[i * 3] = 0;
            idx[i * 3 + 1] = i + 1;
            // The remainder wraps the last triangle to the first rim vertex: with 7 sides, i = 6
            // gives 0 + 1 = 1.
            idx[i * 3 + 2] = (i + 1) % sides + 1;
        }
        var m = new Mesh("area");
        m.Set(pos, idx);
        return m;
    }

    /// <summary>Runs its node round a circle, facing the way it goes.</summary>
    public sealed class CircleRunner : Component
    {
        public float Radius = 1.6f;
        public float Speed = 6f;
        public Vector3 Center = new(0, 0, 1f);
        private float m_angle;

        protected override void FrameStep()
        {
            // Speed is in units per second, so dividing by the radius gives radians: 6 / 1.6 =
            // 3.75 per second. Radius must not be zero.
            m_angle += Speed / Radius * Time.DeltaTime;
            var p = Center + new Vector3(MathF.Cos(m_angle), 0, MathF.Sin(m_angle)) * Radius;
            // The tangent of the circle, already of length 1.
            var dir = new Vector3(-MathF.Sin(m_angle), 0, MathF.Cos(m_angle));
            Node.Position = p;
            Node.Rotation = Node.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>Moves its animator to the next state whenever a pass of a non-looping one ends.</summary>
    public sealed class StateCycler : Component
    {
        private static readonly string[] s_states = { "idle", "run", "attack" };
        private Animator? m_animator;
        private float m_left = 2f;
        private int m_next;

        protected override void FirstFrameStep() => m_animator = GetComponent<Animator>();

        protected override void FrameStep()
        {
            if (m_animator == null)
                return;
            // A 2 s countdown triggers the change, whatever clip is playing. The first switch goes
            // to "idle", whichever state Build started.
            m_left -= Time.DeltaTime;
            if (m_left > 0)
                return;
            m_left = 2f;
            m_animator.CrossFade(s_states[m_next++ % s_states.Length], 0.2f);
        }

        /// <summary>
        /// Empty on purpose to receive the attack clip's event, as the demo has no damage to deal.
        /// </summary>
        public void OnAttackDamage() { }
    }

    /// <summary>Dissolves its renderer's material over and over.</summary>
    public sealed class DissolveLoop : Component
    {
        private float m_t;

        protected override void FrameStep()
        {
            // At 0.5 per second a cycle lasts 2.4 s: the threshold climbs to 0.85 in 2 s, and Min
            // holds it there for the last 0.4 s before it restarts.
            m_t = (m_t + Time.DeltaTime * 0.5f) % 1.2f;
            GetComponent<MeshRenderer>()!.Material!.SetFloat(Material.DISSOLVE_THRESHOLD, MathF.Min(m_t, 1f) * 0.85f);
        }
    }
}

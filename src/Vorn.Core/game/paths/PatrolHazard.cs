using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A spiked ball that a path carries round (the target of a <see cref="ZuPathMagic"/>): the hero
/// touching it loses <see cref="damage"/> hit points, at most once per <see cref="cooldown"/>
/// seconds of game time. Flying over it is safe (the hero can only be hit on foot).
/// </summary>
public class PatrolHazard : Component
{
    public float damage = 1f;
    public float cooldown = 1f;
    public float radius = 0.45f;
    public Color color = new(0.8f, 0.2f, 0.25f);

    private float m_lastHit = float.NegativeInfinity;

    protected override void CreateStep()
    {
        var sphere = GetComponent<SphereCollider>() ?? AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        sphere.Center = new Vector3(0, radius, 0);
        var body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        if (GetComponent<MeshRenderer>() == null)
        {
            var r = AddComponent<MeshRenderer>();
            var b = new MeshBuilder().Sphere(new Vector3(0, radius, 0), radius * 0.7f, 4, 10);
            // six spikes round the middle and two at the poles
            for (int i = 0; i < 6; i++)
            {
                var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 3));
                b.Cylinder(new Vector3(0, radius, 0) + dir * radius * 0.55f, radius * 0.18f, radius * 0.5f, 5, 0f, null,
                    Node.LookRotation(dir, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            }
            b.Cylinder(new Vector3(0, radius * 1.6f, 0), radius * 0.18f, radius * 0.45f, 5, 0f);
            r.Mesh = b.ToMesh("patrol_spike");
            r.SharedMaterial = new Material("patrol_spike", color);
        }
    }

    protected override void TriggerEnterStep(Collider other) => TryHit(other);

    private void TryHit(Collider other)
    {
        if (!other.SceneObject.CompareTag(LevelMgr.TAG_PLAYER) || Time.GameTime - m_lastHit < cooldown)
            return;
        var player = other.SceneObject.GetComponent<Player>() ?? other.GetComponentInParent<Player>();
        if (player == null || !player.IsEnableAttacked())
            return;
        m_lastHit = Time.GameTime;
        player.OnDamaged(damage);
    }
}

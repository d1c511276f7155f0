using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A physics body. Colliders on its node and below it move with it, and a pair of colliders only
/// reports triggers when at least one side has a body. A kinematic body is moved by code; a
/// dynamic one is moved by its <see cref="Velocity"/> each fixed step, and gravity when
/// <see cref="UseGravity"/>. Bodies do not push each other: the game needs triggers only.
/// </summary>
public sealed class Rigidbody : Component
{
    // bumped whenever a body appears or goes, so colliders look up their body again
    internal static int s_version;

    public bool IsKinematic;
    public bool UseGravity = true;
    public Vector3 Velocity;

    /// <summary>Moves the body's node to a world position.</summary>
    public void MovePosition(Vector3 position) => Node.Position = position;

    /// <summary>Turns the body's node to a world rotation.</summary>
    public void MoveRotation(Quaternion rotation) => Node.Rotation = rotation;

    internal void Integrate(float dt)
    {
        if (IsKinematic)
            return;
        if (UseGravity)
            Velocity += Physics.Gravity * dt;
        if (Velocity != Vector3.Zero)
            Node.Position += Velocity * dt;
    }

    protected internal override void CreateStep() => s_version++;

    protected internal override void EnableStep()
    {
        s_version++;
        SceneObject.Engine?.PhysicsSystem.AddBody(this);
    }

    protected internal override void DisableStep()
    {
        s_version++;
        SceneObject.Engine?.PhysicsSystem.RemoveBody(this);
    }

    protected internal override void DestroyStep() => s_version++;
}

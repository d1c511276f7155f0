using System.Numerics;

namespace Vorn.Engine;

/// <summary>A point found on the navigation surface.</summary>
public readonly record struct NavMeshHit(Vector3 Position, Vector3 Normal, float Distance, int Mask, bool Hit)
{
    public static NavMeshHit None => new(Vector3.Zero, Vector3.Zero, float.PositiveInfinity, 0, false);
}

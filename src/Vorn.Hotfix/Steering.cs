using System.Numerics;
using Vorn;

namespace Game;

/// <summary>Sends a steering direction (x right, y up, z 0) to the level being played.</summary>
public static class Steering
{
    public static void Move(Vector3 dir) => LevelSession.Steer(dir);
}

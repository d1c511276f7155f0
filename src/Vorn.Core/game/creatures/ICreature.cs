using Vorn.Engine;

namespace Vorn;

public enum EnumDamageType { KNormal = 0 }

/// <summary>A creature written in the script module: its scene object and node, and how it removes itself.</summary>
public interface ICreature
{
    SceneObject? SelfGo { get; set; }
    Node? SelfTrans { get; set; }
    void RemoveSelf();
}

/// <summary>A creature that attacks: its targets in range, the current one and its cool-down.</summary>
public interface IAttackable
{
    List<IHitable> TargetsInAtk { get; set; }
    IHitable? CurAtkableTarget { get; set; }
    float AtkCdTime { get; set; }
    void KillSelf();
}

/// <summary>A creature that can be hit.</summary>
public interface IHitable
{
    bool IsAlive { get; set; }
    bool IsLaydown { get; set; }
    bool IsInvincible { get; set; }
    bool IsInAir { get; set; }
    float CurFloatTime { get; set; }
    void HandleDamage(double damage, string desc, IAttackable? attack, EnumDamageType damageType, int skillType);
    void Death();
}

/// <summary>A creature that recovers on a cool-down.</summary>
public interface IRecable
{
    float RecCDTime { get; set; }
    void Rec();
}

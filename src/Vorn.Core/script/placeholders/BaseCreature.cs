namespace Vorn;

/// <summary>
/// Placeholder of the creature base script creatures derive from, so the script host can register
/// its adaptor: born alive; script creatures override the entity steps and implement the creature
/// operations. The creature work replaces this file with the real type
/// (its interfaces, fields and the attacker and damage-type parameter types).
/// </summary>
public abstract class BaseCreature : ComponentLikeEntity
{
    protected bool _isAlive = true;

    public bool IsAlive { get => _isAlive; set => _isAlive = value; }

    public override void FirstFrameStep() { }
    public override void DestroyStep() { }

    public abstract void RemoveSelf();
    public abstract void KillSelf();
    public abstract void HandleDamage(double damage, string desc, object? attack, int damageType, int skillType);
    public abstract void Death();
    public abstract void Rec();
}

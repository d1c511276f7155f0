namespace Vorn;

/// <summary>
/// Placeholder of the creature base script creatures derive from, so the script host can register
/// its adaptor: born alive, the seven entity steps ask the script type first, the creature
/// operations are left to script classes. The creature work replaces this file with the real type
/// (its interfaces, fields and the attacker and damage-type parameter types).
/// </summary>
public abstract class BaseCreature : ComponentLikeEntity
{
    protected bool _isAlive = true;

    public bool IsAlive { get => _isAlive; set => _isAlive = value; }

    public override void EnableStep() => Script.TryCall(nameof(EnableStep));
    public override void FirstFrameStep() => Script.TryCall(nameof(FirstFrameStep));
    public override void FrameStep() => Script.TryCall(nameof(FrameStep));
    public override void DisableStep() => Script.TryCall(nameof(DisableStep));
    public override void DestroyStep() => Script.TryCall(nameof(DestroyStep));
    public override void AfterFrameStep() => Script.TryCall(nameof(AfterFrameStep));
    public override void FixedStep() => Script.TryCall(nameof(FixedStep));

    public abstract void RemoveSelf();
    public abstract void KillSelf();
    public abstract void HandleDamage(double damage, string desc, object? attack, int damageType, int skillType);
    public abstract void Death();
    public abstract void Rec();
}

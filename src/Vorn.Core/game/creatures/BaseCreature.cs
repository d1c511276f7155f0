/*
 * Connects the engine's entity steps to a script class and holds the state that the creature
 * interfaces expose. Each step only forwards its own name to the script, while the properties read
 * and write plain protected fields. The abstract methods must come from the derived class.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The base of creatures written in the script module. It stores what the four creature
/// interfaces expose; the creature operations are the script class's to write, and the core never
/// calls them. Born alive; the seven entity steps ask the script type first.
/// </summary>
public abstract class BaseCreature : ComponentLikeEntity, ICreature, IAttackable, IHitable, IRecable
{
    protected SceneObject? _selfGo;
    protected Node? _selfTrans;
    /// <summary>
    /// Never null at the start, so targets can be added without a check.
    /// </summary>
    protected List<IHitable> _hitableList = new();
    protected IHitable? _curAtkableTarget;
    protected float _atkCdTime;
    /// <summary>
    /// The only flag that starts out true. Nothing in this class clears it, so the derived class
    /// has to do so on death.
    /// </summary>
    protected bool _isAlive = true;
    protected bool _isLaydown;
    protected bool _isInvincible;
    protected bool _isInAir;
    protected float _curFloatTime;
    protected float _recCDTime;

    /// <summary>
    /// The step's name is the key for the script lookup, so renaming a step here also changes the
    /// name asked for. The result of the call is ignored.
    /// </summary>
    public override void EnableStep() => Script.TryCall(nameof(EnableStep));
    public override void FirstFrameStep() => Script.TryCall(nameof(FirstFrameStep));
    public override void FrameStep() => Script.TryCall(nameof(FrameStep));
    public override void DisableStep() => Script.TryCall(nameof(DisableStep));
    public override void DestroyStep() => Script.TryCall(nameof(DestroyStep));
    public override void AfterFrameStep() => Script.TryCall(nameof(AfterFrameStep));
    public override void FixedStep() => Script.TryCall(nameof(FixedStep));

    /// <summary>
    /// These properties are virtual over protected fields. An override that stores its value
    /// elsewhere leaves the field behind, and code using the field directly then sees the old
    /// value.
    /// </summary>
    public virtual SceneObject? SelfGo { get => _selfGo; set => _selfGo = value; }
    public virtual Node? SelfTrans { get => _selfTrans; set => _selfTrans = value; }
    /// <summary>
    /// Hands out the list itself, so changes by a caller show up here, and the setter swaps in the
    /// caller's list without copying.
    /// </summary>
    public virtual List<IHitable> TargetsInAtk { get => _hitableList; set => _hitableList = value; }
    public virtual IHitable? CurAtkableTarget { get => _curAtkableTarget; set => _curAtkableTarget = value; }
    public virtual float AtkCdTime { get => _atkCdTime; set => _atkCdTime = value; }
    public virtual bool IsAlive { get => _isAlive; set => _isAlive = value; }
    public virtual bool IsLaydown { get => _isLaydown; set => _isLaydown = value; }
    public virtual bool IsInvincible { get => _isInvincible; set => _isInvincible = value; }
    public virtual bool IsInAir { get => _isInAir; set => _isInAir = value; }
    public virtual float CurFloatTime { get => _curFloatTime; set => _curFloatTime = value; }
    public virtual float RecCDTime { get => _recCDTime; set => _recCDTime = value; }

    public abstract void RemoveSelf();
    public abstract void KillSelf();
    public abstract void HandleDamage(double damage, string desc, IAttackable? attack, EnumDamageType damageType, int skillType);
    public abstract void Death();
    public abstract void Rec();
}

using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A plain object that lives on a scene object like a component: a <see cref="BehaviourBinder"/>
/// hosts it and forwards the lifecycle steps. Script classes derive from it; a step of the core
/// type first calls the script type's public method of the same name (see
/// <see cref="ComponentLikeEntityAdaptor"/>), so script classes may write the steps as plain
/// methods or as overrides.
/// </summary>
public abstract class ComponentLikeEntity : IComponentLike
{
    /// <summary>Kept for the script module; the binder does not read it.</summary>
    public bool enable = true;
    /// <summary>When set, the hosting binder forwards the every-frame, fixed and after-frame steps.</summary>
    public bool needUpdate;
    /// <summary>The node of the scene object the entity was attached to.</summary>
    public Node? sceneNode;

    private ScriptForwarder? m_script;

    protected ScriptForwarder Script => ScriptForwarder.Of(this, ref m_script);

    public virtual void EnableStep() => Script.TryCall(nameof(EnableStep));
    public abstract void FirstFrameStep();
    public virtual void FrameStep() => Script.TryCall(nameof(FrameStep));
    public virtual void DisableStep() => Script.TryCall(nameof(DisableStep));
    public abstract void DestroyStep();
    public virtual void AfterFrameStep() => Script.TryCall(nameof(AfterFrameStep));
    public virtual void FixedStep() => Script.TryCall(nameof(FixedStep));
}

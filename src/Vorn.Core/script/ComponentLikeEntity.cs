using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A plain object that lives on a scene object like a component: a <see cref="BehaviourBinder"/>
/// hosts it and forwards the lifecycle steps. Script classes derive from it and override the steps
/// they need; the others do nothing.
/// </summary>
public abstract class ComponentLikeEntity : IComponentLike
{
    /// <summary>Kept for the script module; the binder does not read it.</summary>
    public bool enable = true;
    /// <summary>When set, the hosting binder forwards the every-frame, fixed and after-frame steps.</summary>
    public bool needUpdate;
    /// <summary>The node of the scene object the entity was attached to.</summary>
    public Node? sceneNode;

    public virtual void EnableStep() { }
    public abstract void FirstFrameStep();
    public virtual void FrameStep() { }
    public virtual void DisableStep() { }
    public abstract void DestroyStep();
    public virtual void AfterFrameStep() { }
    public virtual void FixedStep() { }
}

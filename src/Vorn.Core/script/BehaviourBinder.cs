using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The component that lets script code live on a scene object: it runs the script module's
/// callbacks on the lifecycle steps and forwards the steps to the hosted
/// <see cref="ComponentLikeEntity"/> objects whose <c>needUpdate</c> is set. A script class may
/// derive from it; each step then first calls the script type's method of the step's name
/// (<see cref="BehaviourBinderAdaptor"/>) and runs the behaviour below only without one, or when
/// the script's method calls the step again.
/// </summary>
public class BehaviourBinder : Component
{
    public Action? updateCallback;
    public Action? fixedUpdateCallback;
    public Action? lateUpdateCallback;
    public Action? startCallback;

    /// <summary>The hosted entities in attach order.</summary>
    public List<ComponentLikeEntity> _hotfixComps = new();

    private ScriptForwarder? m_script;

    protected ScriptForwarder Script => ScriptForwarder.Of(this, ref m_script);

    /// <summary>Hosts the entity and runs its enable and first-frame steps at once.</summary>
    public ComponentLikeEntity AddHotFixComponent(ComponentLikeEntity tmp)
    {
        _hotfixComps.Add(tmp);
        tmp.EnableStep();
        tmp.FirstFrameStep();
        return tmp;
    }

    /// <summary>The first hosted entity whose description names the type (by short name), or null.</summary>
    public ComponentLikeEntity? GetHotFixComponent(Type type)
    {
        foreach (var c in _hotfixComps)
            if (ScriptBridge.MatchesShortName(c, type))
                return c;
        return null;
    }

    /// <summary>Stops hosting the entity and runs its destroy step; nothing when it is not hosted.</summary>
    public void RemoveHotFixComponent(ComponentLikeEntity entity)
    {
        if (_hotfixComps.Remove(entity))
            entity.DestroyStep();
    }

    protected override void FirstFrameStep()
    {
        if (!Script.TryCall(nameof(FirstFrameStep)))
            startCallback?.Invoke();
    }

    protected override void FrameStep()
    {
        if (!Script.TryCall(nameof(FrameStep)))
            BinderFrameStep();
    }

    protected override void FixedStep()
    {
        if (!Script.TryCall(nameof(FixedStep)))
            BinderFixedStep();
    }

    protected override void AfterFrameStep()
    {
        if (!Script.TryCall(nameof(AfterFrameStep)))
            BinderAfterFrameStep();
    }

    protected override void DestroyStep()
    {
        if (!Script.TryCall(nameof(DestroyStep)))
            BinderDestroyStep();
    }

    protected override void BecameVisibleStep() => Script.TryCall(nameof(BecameVisibleStep));

    protected override void BecameInvisibleStep() => Script.TryCall(nameof(BecameInvisibleStep));

    // the list is re-read at each index: an entity removed during the walk shifts the next one
    // under the current index (it is skipped this time); one added is reached in the same walk
    protected void BinderFrameStep()
    {
        updateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].FrameStep();
    }

    protected void BinderFixedStep()
    {
        fixedUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].FixedStep();
    }

    protected void BinderAfterFrameStep()
    {
        lateUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].AfterFrameStep();
    }

    /// <summary>Drops the hosted entities without their destroy steps.</summary>
    protected void BinderDestroyStep() => _hotfixComps.Clear();

    public override string ToString() => ScriptBridge.Describe(this) ?? base.ToString();
}

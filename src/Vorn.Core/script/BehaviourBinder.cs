using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The component that lets script code live on a scene object: it runs the script module's
/// callbacks on the lifecycle steps and forwards the steps to the hosted
/// <see cref="ComponentLikeEntity"/> objects whose <c>needUpdate</c> is set. A script class may
/// derive from it and override a step; <c>base.FrameStep()</c> (and so on) runs the behaviour below.
/// </summary>
public class BehaviourBinder : Component
{
    public Action? updateCallback;
    public Action? fixedUpdateCallback;
    public Action? lateUpdateCallback;
    public Action? startCallback;

    /// <summary>The hosted entities in attach order.</summary>
    public List<ComponentLikeEntity> _hotfixComps = new();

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

    protected override void FirstFrameStep() => startCallback?.Invoke();

    // the list is re-read at each index: an entity removed during the walk shifts the next one
    // under the current index (it is skipped this time); one added is reached in the same walk
    protected override void FrameStep()
    {
        updateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].FrameStep();
    }

    protected override void FixedStep()
    {
        fixedUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].FixedStep();
    }

    protected override void AfterFrameStep()
    {
        lateUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
            if (_hotfixComps[i].needUpdate)
                _hotfixComps[i].AfterFrameStep();
    }

    /// <summary>Drops the hosted entities without their destroy steps.</summary>
    protected override void DestroyStep() => _hotfixComps.Clear();

    public override string ToString() => ScriptBridge.Describe(this) ?? base.ToString();
}

using System.Collections;

namespace Vorn.Engine;

// routines owned by a component: they stop when it is disabled or destroyed
public abstract partial class Component
{
    private List<Routine>? m_routines;

    /// <summary>
    /// Starts a routine owned by this component and runs it at once up to its first wait (see
    /// <see cref="Routine"/> for what it may yield). Null, with an engine error line, when the
    /// component is disabled or destroyed or its object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (m_destroyed || m_destroyPending || !m_enabled || SceneObject == null || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine couldn't be started on {this}: the component is disabled or destroyed, or its object is inactive");
            return null;
        }
        var runner = SceneObject.Engine.GetSystem<RoutineRunner>();
        if (runner == null)
        {
            EngineLog.Error($"Routine couldn't be started on {this}: the engine has no routine runner");
            return null;
        }
        var r = new Routine(body, this);
        (m_routines ??= new()).Add(r);
        return runner.Adopt(r);
    }

    /// <summary>Stops one routine of this component; null and routines of others are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (m_routines == null)
            return;
        foreach (var r in m_routines.ToArray())
            r.Stop();
        m_routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => m_routines?.Remove(r);
}

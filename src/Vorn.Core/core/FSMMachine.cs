namespace Vorn;

/// <summary>
/// A small finite-state machine for the script module: states registered under their
/// identifiers, the current, previous and an optional global state (which runs instead of the
/// current one), driven by its owner calling <see cref="FSMUpdate"/> once a frame. A change asked
/// for from inside a state's <c>Enter</c> or <c>Exit</c> waits until the change under way has
/// ended, so every state that is entered is also exited, in order. Main thread only.
/// </summary>
public class FSMMachine<EntityType, TransitionId> where TransitionId : notnull
{
    public const string NO_STATE = "There is no State assiciated with that definition";

    public EntityType m_owner;
    public FSMState<EntityType, TransitionId>? m_currentState;
    public FSMState<EntityType, TransitionId>? m_previousState;
    public FSMState<EntityType, TransitionId>? m_globalState;
    public readonly Dictionary<TransitionId, FSMState<EntityType, TransitionId>> m_stateDic = new();

    private readonly Queue<FSMState<EntityType, TransitionId>?> m_queued = new();
    private bool m_changing;

    public FSMMachine(EntityType owner) => m_owner = owner;

    /// <summary>Called after every change with the state left and the state entered (either may be null).</summary>
    public Action<FSMState<EntityType, TransitionId>?, FSMState<EntityType, TransitionId>?>? onChange;

    /// <summary>
    /// Gives <paramref name="state"/> the owner and adds it under its identifier. A state without
    /// an identifier, or one whose identifier is taken, is not added: the failure is logged with
    /// the class's name and the result is null.
    /// </summary>
    public virtual FSMState<EntityType, TransitionId>? RegisterState(FSMState<EntityType, TransitionId>? state)
    {
        if (state == null)
            return null;
        if (!TryGetId(state, out var id))
        {
            Log.Error($"{FSMState<EntityType, TransitionId>.NO_STATE_ID}: {state.GetType().FullName}");
            return null;
        }
        if (m_stateDic.TryGetValue(id, out var taken))
        {
            Log.Error($"the state {id} is registered already (by {taken.GetType().FullName}); {state.GetType().FullName} is not added");
            return null;
        }
        state.RegisterState(m_owner);
        m_stateDic.Add(id, state);
        return state;
    }

    /// <summary>Removes the state's entry; false (and a log line) for the current state, which would be left running unregistered.</summary>
    public virtual bool UnregisterState(FSMState<EntityType, TransitionId>? state)
    {
        if (state == null || !TryGetId(state, out var id))
            return false;
        if (state == m_currentState || state == m_globalState)
        {
            Log.Error($"the state {id} is running and cannot be unregistered; change to another state first");
            return false;
        }
        if (!m_stateDic.TryGetValue(id, out var registered) || registered != state)
            return false;
        m_stateDic.Remove(id);
        if (m_previousState == state)
            m_previousState = null;
        return true;
    }

    /// <summary>The state registered under <paramref name="stateID"/>; an unknown identifier throws.</summary>
    public virtual FSMState<EntityType, TransitionId> GetState(TransitionId stateID) =>
        m_stateDic.TryGetValue(stateID, out var s) ? s : throw new KeyNotFoundException($"{NO_STATE}: {stateID}");

    public virtual void SetCurrentState(FSMState<EntityType, TransitionId>? state)
    {
        m_currentState = state;
        state?.Enter();
    }

    public virtual void SetGlobalState(FSMState<EntityType, TransitionId>? state)
    {
        m_globalState = state;
        state?.Enter();
    }

    public virtual void GlobalStateEnter() => m_globalState?.Enter();

    /// <summary>
    /// Leaves the current state for <paramref name="newState"/> (none when null): the old one is
    /// exited and becomes the previous one, then the new one is entered. Asked for again while a
    /// change runs, the change waits for the running one to end.
    /// </summary>
    public virtual void ChangeState(FSMState<EntityType, TransitionId>? newState)
    {
        if (m_changing)
        {
            m_queued.Enqueue(newState);
            return;
        }
        m_changing = true;
        try
        {
            Change(newState);
            while (m_queued.Count > 0)
                Change(m_queued.Dequeue());
        }
        finally
        {
            m_changing = false;
            m_queued.Clear();
        }
    }

    public virtual FSMState<EntityType, TransitionId> ChangeState(TransitionId stateID)
    {
        var state = GetState(stateID);
        ChangeState(state);
        return state;
    }

    public virtual void RevertToPreviousState()
    {
        if (m_previousState != null)
            ChangeState(m_previousState);
    }

    public virtual TransitionId? GetCurrentState() => m_currentState != null ? m_currentState.StateID : default;

    public virtual TransitionId? GetPreState()
    {
        if (m_previousState != null)
            return m_previousState.StateID;
        return m_currentState != null ? m_currentState.StateID : default;
    }

    /// <summary>Runs the global state when there is one, otherwise the current state.</summary>
    public virtual void FSMUpdate()
    {
        if (m_globalState != null)
            m_globalState.Execute();
        else
            m_currentState?.Execute();
    }

    private void Change(FSMState<EntityType, TransitionId>? newState)
    {
        if (newState == m_currentState)
            return;
        var old = m_currentState;
        m_previousState = old;
        old?.Exit();
        m_currentState = newState;
        newState?.Enter();
        onChange?.Invoke(old, newState);
    }

    private static bool TryGetId(FSMState<EntityType, TransitionId> state, out TransitionId id)
    {
        try
        {
            id = state.StateID;
            return true;
        }
        catch (InvalidOperationException)
        {
            id = default!;
            return false;
        }
    }
}

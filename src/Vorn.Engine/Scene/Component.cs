using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the steps below on the main
/// thread; a step that throws is logged and the frame goes on.
///
/// One frame, in this order (this list is the one description of it; <see cref="GameEngine.Tick"/>
/// runs it and the engine's systems hook in where <see cref="EngineSystem"/> says):
/// <list type="number">
/// <item>input is read (pointer events go out);</item>
/// <item><see cref="FirstFrameStep"/> of components enabled since the last frame;</item>
/// <item>as many fixed steps as the accumulated scaled time holds (0.02 s each): bodies move,
///   trigger enters and exits are found (<see cref="TriggerEnterStep"/>, <see cref="TriggerExitStep"/>),
///   <see cref="FixedStep"/> runs, fixed-step tweens advance;</item>
/// <item><see cref="FirstFrameStep"/> of components enabled during the fixed steps;</item>
/// <item><see cref="FrameStep"/>;</item>
/// <item>scene loads and bundle requests;</item>
/// <item>routines, frame tweens, animators, trails and particles, navigation agents;</item>
/// <item><see cref="AfterFrameStep"/>;</item>
/// <item>visibility changes (<see cref="BecameVisibleStep"/>, <see cref="BecameInvisibleStep"/>);</item>
/// <item>drawing (the cameras' 3D passes, then the canvases);</item>
/// <item>whatever was destroyed during the frame is destroyed: <see cref="DisableStep"/>, then
///   <see cref="DestroyStep"/>.</item>
/// </list>
/// <see cref="CreateStep"/> runs once, when the component is added to an object that is active in
/// the hierarchy, or else on the object's first activation. <see cref="EnableStep"/> and
/// <see cref="DisableStep"/> follow <see cref="Enabled"/> together with the activation of the object
/// and its parents. A component's <see cref="FirstFrameStep"/> comes before its first
/// <see cref="FixedStep"/> and its first <see cref="FrameStep"/>: one enabled during a frame step
/// gets it at the start of the next frame. The application steps
/// (<see cref="ApplicationPauseStep"/>, <see cref="ApplicationFocusStep"/>,
/// <see cref="ApplicationQuitStep"/>) reach every enabled component of an active object.
/// </summary>
public abstract partial class Component
{
    private bool m_enabled = true;

    protected Component() => m_steps = StepsOf(GetType());

    // the frame steps this type overrides; the engine walks only the components that have one.
    // Weakly keyed, so a script module's types do not keep it loaded.
    internal readonly ComponentSteps m_steps;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, object> s_steps = new();

    private static ComponentSteps StepsOf(Type type)
    {
        if (s_steps.TryGetValue(type, out var known))
            return (ComponentSteps)known;
        var steps = ComponentSteps.None;
        if (Overrides(type, nameof(FixedStep)))
            steps |= ComponentSteps.Fixed;
        if (Overrides(type, nameof(FrameStep)))
            steps |= ComponentSteps.Frame;
        if (Overrides(type, nameof(AfterFrameStep)))
            steps |= ComponentSteps.AfterFrame;
        s_steps.AddOrUpdate(type, steps);
        return steps;
    }

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    // this component's place in each of the engine's live lists (-1: not in it)
    private int m_liveSlot = -1, m_fixedSlot = -1, m_frameSlot = -1, m_afterSlot = -1;

    // and the walk of each during which it last left it
    private int m_liveLeft, m_fixedLeft, m_frameLeft, m_afterLeft;

    internal ref int LiveSlot(int list)
    {
        switch (list)
        {
            case 0: return ref m_liveSlot;
            case 1: return ref m_fixedSlot;
            case 2: return ref m_frameSlot;
            default: return ref m_afterSlot;
        }
    }

    internal ref int LeftInWalk(int list)
    {
        switch (list)
        {
            case 0: return ref m_liveLeft;
            case 1: return ref m_fixedLeft;
            case 2: return ref m_frameLeft;
            default: return ref m_afterLeft;
        }
    }

    public SceneObject SceneObject { get; internal set; } = null!;
    public Node Node => SceneObject.Node;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal bool m_created;
    internal bool m_started;
    internal bool m_live;          // EnableStep has run and DisableStep has not
    internal bool m_destroyed;
    internal bool m_destroyPending;
    internal bool m_startPending;

    /// <summary>Whether the component takes part in the frame; the object's activation also counts.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            SceneObject?.Engine.UpdateLive(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_live;

    /// <summary>True once destroyed (or once its object is destroyed).</summary>
    public bool IsDestroyed => m_destroyed;

    protected internal virtual void CreateStep() { }
    protected internal virtual void EnableStep() { }
    protected internal virtual void FirstFrameStep() { }
    protected internal virtual void FrameStep() { }
    protected internal virtual void AfterFrameStep() { }
    protected internal virtual void FixedStep() { }
    protected internal virtual void DisableStep() { }
    protected internal virtual void DestroyStep() { }
    protected internal virtual void TriggerEnterStep(Collider other) { }
    protected internal virtual void TriggerExitStep(Collider other) { }
    protected internal virtual void BecameVisibleStep() { }
    protected internal virtual void BecameInvisibleStep() { }
    protected internal virtual void ApplicationPauseStep(bool pause) { }
    protected internal virtual void ApplicationFocusStep(bool focus) { }
    protected internal virtual void ApplicationQuitStep() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.SceneObject.Engine.DestroyLater(component);

    /// <summary>Destroys a scene object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";

    // routines owned by a component: they stop when it is disabled or destroyed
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

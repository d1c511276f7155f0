/*
 * Keeps each component's lifecycle flags and the live lists in line with its object's activation,
 * and runs the lifecycle steps as they change. Adding a component or refreshing a subtree leads to
 * UpdateLive, which creates, enables or disables; RunStartQueue later gives enabled components
 * their first-frame step, and WalkLive passes over the started ones. DestroyLater queues
 * destruction and ProcessDestroyQueue carries it out. Flags are set before the step they guard,
 * because a step may call back into these methods. While m_batchDepth is above zero, additions and
 * refreshes only record roots in m_batchRoots.
 */
namespace Vorn.Engine;

// component lifecycle bookkeeping: creation, enable/disable, first frames, destruction
public sealed partial class GameEngine
{
    /// <summary>Builds a tree with the lifecycle held back, then creates and enables it as one.</summary>
    public void BuildBatch(Action build, Scene? scene = null)
    {
        // A depth rather than a flag, so batches can nest: an inner batch takes it from 2 back to
        // 1 and flushes nothing, and the outermost one flushes with its own scene argument.
        m_batchDepth++;
        try
        {
            build();
        }
        finally
        {
            m_batchDepth--;
        }
        if (m_batchDepth == 0)
            FlushBatch(scene);
    }

    private readonly List<SceneObject> m_batchRoots = new();

    private void FlushBatch(Scene? scene)
    {
        // Copied and cleared before any step runs, since a step may open another batch that
        // records roots of its own.
        var roots = m_batchRoots.ToArray();
        m_batchRoots.Clear();
        // A root found both here and in the batch list is refreshed twice without harm, because
        // UpdateLive acts only on a change of state.
        if (scene != null)
            foreach (var r in scene.RootObjects.ToArray())
                RefreshSubtree(r);
        foreach (var r in roots)
            if (!r.IsDestroyed)
                RefreshSubtree(r);
    }

    internal void OnComponentAdded(Component c)
    {
        if (m_batchDepth > 0)
        {
            // The root alone is enough, as the flush refreshes everything below it.
            var root = c.SceneObject.Node.Root.SceneObject;
            if (!m_batchRoots.Contains(root))
                m_batchRoots.Add(root);
            return;
        }
        UpdateLive(c);
    }

    /// <summary>Brings every component of the subtree in line with its object's activation.</summary>
    internal void RefreshSubtree(SceneObject obj)
    {
        if (m_batchDepth > 0)
        {
            var root = obj.Node.Root.SceneObject;
            if (!m_batchRoots.Contains(root))
                m_batchRoots.Add(root);
            return;
        }
        // the steps called may add or remove components and children: walk copies, rented so a
        // pool's spawn or release allocates nothing
        var components = obj.Components;
        int n = components.Count;
        // The rented array may be longer than asked for, so the loops go by n and not by its
        // length.
        var cs = System.Buffers.ArrayPool<Component>.Shared.Rent(System.Math.Max(n, 1));
        for (int i = 0; i < n; i++)
            cs[i] = components[i];
        try
        {
            for (int i = 0; i < n; i++)
                UpdateLive(cs[i]);
        }
        finally
        {
            // Cleared so that the shared pool does not keep the components reachable.
            Array.Clear(cs, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(cs);
        }
        var node = obj.Node;
        int k = node.ChildCount;
        if (k == 0)
            return;
        // Children are read only after this object's own components were updated, so a parent's
        // steps run before its children's and a child they add is included.
        var children = System.Buffers.ArrayPool<Node>.Shared.Rent(k);
        for (int i = 0; i < k; i++)
            children[i] = node.GetChild(i);
        try
        {
            for (int i = 0; i < k; i++)
                RefreshSubtree(children[i].SceneObject);
        }
        finally
        {
            Array.Clear(children, 0, k);
            System.Buffers.ArrayPool<Node>.Shared.Return(children);
        }
    }

    internal void UpdateLive(Component c)
    {
        if (m_batchDepth > 0 || c.m_destroyed || c.SceneObject == null)
            return;
        var obj = c.SceneObject;
        bool active = obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (active && !c.m_created)
        {
            // Set before the step, so a nested call from it cannot create the component twice.
            // Creation needs an active object but not an enabled component.
            c.m_created = true;
            GuardStep(c, LifeStep.Create);
            // the create step may have changed anything
            if (c.m_destroyed || !obj.ActiveInHierarchy)
                return;
        }
        bool want = active && c.Enabled && c.m_created && !c.m_destroyPending;
        if (want && !c.m_live)
        {
            SceneChanges.Mark();
            // Marked live and listed before the enable step, so a component that disables itself
            // in that step is taken out again by the nested call.
            c.m_live = true;
            m_live.Add(c);
            if ((c.m_steps & ComponentSteps.Fixed) != 0)
                m_fixedLive.Add(c);
            if ((c.m_steps & ComponentSteps.Frame) != 0)
                m_frameLive.Add(c);
            if ((c.m_steps & ComponentSteps.AfterFrame) != 0)
                m_afterLive.Add(c);
            // Enabling, disabling and enabling again before the first frame leaves a single queue
            // entry.
            if (!c.m_started && !c.m_startPending)
            {
                c.m_startPending = true;
                m_startQueue.Add(c);
            }
            GuardStep(c, LifeStep.Enable);
        }
        else if (!want)
            MakeNotLive(c);
    }

    private void RunStartQueue()
    {
        if (m_startQueue.Count == 0)
            return;
        // Works on a copy, so components enabled by a first-frame step wait for the next run of
        // the queue.
        var batch = m_startQueue.ToArray();
        m_startQueue.Clear();
        foreach (var c in batch)
        {
            // Cleared before the checks below, otherwise a component skipped as not live could not
            // be queued again.
            c.m_startPending = false;
            if (c.m_destroyed || c.m_started)
                continue;
            if (!c.m_live)
                continue; // disabled again before its first frame: it starts when enabled again
            c.m_started = true;
            GuardStep(c, LifeStep.FirstFrame);
        }
    }

    private void ForEachLive(Action<Component> step)
    {
        // The snapshot is taken before the depth is raised; the other way round, the shared buffer
        // would never be used.
        var iter = TakeSnapshot(m_live, out int n);
        m_iterDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = iter[i];
                // Emptied as it is read, so the reused buffer does not hold on to destroyed
                // components.
                iter[i] = null;
                // An earlier step of this walk may have disabled the component. Unlike the frame
                // walks, this one includes components that have not started.
                if (c == null || !c.m_live)
                    continue;
                try
                {
                    step(c);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            m_iterDepth--;
        }
    }

    // one frame step over the components that override it, started ones only, in enable order;
    // the list is read in place (a walk of it already running, which no step does, reads a copy)
    private void WalkLive(LiveList list, ComponentSteps step)
    {
        if (!list.BeginWalk(out int n))
        {
            WalkCopy(list, step);
            return;
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list.At(i);
                if (c == null || !c.m_live || !c.m_started)
                    continue;
                RunStep(c, step);
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void WalkCopy(LiveList list, ComponentSteps step)
    {
        var iter = TakeSnapshot(list, out int n);
        m_iterDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = iter[i];
                iter[i] = null;
                if (c == null || !c.m_live || !c.m_started)
                    continue;
                RunStep(c, step);
            }
        }
        finally
        {
            m_iterDepth--;
        }
    }

    private static void RunStep(Component c, ComponentSteps step)
    {
        try
        {
            switch (step)
            {
                // Expects a single flag; any value other than Fixed or Frame runs the after-frame
                // step.
                case ComponentSteps.Fixed: c.FixedStep(); break;
                case ComponentSteps.Frame: c.FrameStep(); break;
                default: c.AfterFrameStep(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    // a walk reads a copy, so what a step enables waits for the next walk; a step may start another
    // walk (the quit step sent from a frame step), which must not reuse the copy still being read
    private Component?[] TakeSnapshot(LiveList list, out int n)
    {
        n = list.Count;
        var iter = m_iterDepth == 0 ? m_iter : new Component?[n];
        // Only the shared buffer can be too short, as a nested one has exactly n slots. With 64
        // slots and n = 65 it grows to 128.
        if (iter.Length < n)
            iter = m_iter = new Component?[System.Math.Max(n, m_iter.Length * 2)];
        list.CopyTo(iter, n);
        return iter;
    }

    private int m_iterDepth;

    private void CompactLive()
    {
        m_live.Compact();
        m_fixedLive.Compact();
        m_frameLive.Compact();
        m_afterLive.Compact();
    }

    internal void DestroyLater(SceneObject obj)
    {
        if (obj.DestroyPending)
            return;
        // Only marks and queues; the disable and destroy steps run when the queue is processed.
        obj.DestroyPending = true;
        m_destroyObjects.Add(obj);
    }

    internal void DestroyLater(Component c)
    {
        if (c.m_destroyPending || c.m_destroyed)
            return;
        // From here on UpdateLive will not enable the component.
        c.m_destroyPending = true;
        m_destroyComponents.Add(c);
    }

    private void ProcessDestroyQueue()
    {
        // destroying can queue more destruction; keep going until nothing is left
        while (m_destroyComponents.Count > 0 || m_destroyObjects.Count > 0)
        {
            // Components go before objects; one that also belongs to a queued object is not
            // destroyed twice, as m_destroyed is checked.
            var comps = m_destroyComponents.ToArray();
            m_destroyComponents.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c);
            var objs = m_destroyObjects.ToArray();
            m_destroyObjects.Clear();
            foreach (var o in objs)
                DestroyNow(o);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed)
            return;
        c.m_destroyPending = true;
        MakeNotLive(c);
        c.m_destroyed = true;
        // A component whose object was never active was not created, so it gets no destroy step.
        // The others run theirs while still attached to their object.
        if (c.m_created)
            GuardStep(c, LifeStep.Destroy);
        c.SceneObject.RemoveComponent(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.DestroyPending = true;
        // disable the whole subtree first, then destroy it
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                // Set before disabling, so no disable step can bring a component back to life
                // through UpdateLive.
                c.m_destroyPending = true;
                MakeNotLive(c);
            }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.m_destroyed)
                    continue;
                c.m_destroyed = true;
                if (c.m_created)
                    GuardStep(c, LifeStep.Destroy);
            }
            o.MarkDestroyed();
        }
        // Only the top object is unlinked, from the scene's roots or its parent; the objects below
        // it stay attached to each other.
        if (obj.Node.Parent == null)
            obj.Scene?.RemoveRoot(obj);
        obj.Node.DetachFromParentForDestroy();
    }

    /// <summary>Takes a live component out of the frame: its disable step runs and its routines stop.</summary>
    private void MakeNotLive(Component c)
    {
        if (!c.m_live)
            return;
        SceneChanges.Mark();
        // Cleared first, so a nested call from the disable step returns at once and the step runs
        // once per enabling.
        c.m_live = false;
        m_live.Remove(c);
        m_fixedLive.Remove(c);
        m_frameLive.Remove(c);
        m_afterLive.Remove(c);
        GuardStep(c, LifeStep.Disable);
        // Stopped after the disable step, so routines started in that step end too.
        c.StopAllRoutines();
    }

    private enum LifeStep { Create, Enable, FirstFrame, Disable, Destroy }

    // a step called directly: a method group passed as an action would make a delegate each call
    private static void GuardStep(Component c, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Create: c.CreateStep(); break;
                case LifeStep.Enable: c.EnableStep(); break;
                case LifeStep.FirstFrame: c.FirstFrameStep(); break;
                case LifeStep.Disable: c.DisableStep(); break;
                default: c.DestroyStep(); break;
            }
        }
        catch (Exception e)
        {
            // Logged and not rethrown, so the caller's bookkeeping completes. The flags stay set:
            // a create step that throws is not tried again.
            EngineLog.Exception(e);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Parents come before their children, which gives DestroyNow its order.
        into.Add(o);
        foreach (var c in o.Node.Children)
            Collect(c.SceneObject, into);
    }
}
